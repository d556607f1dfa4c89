using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Objectives;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Objectives;

public enum ToolKind { Bucket, Jaw, Planner }

/// <summary>
/// A gameplay scene with a controller plus whatever a test adds: tools on kinematic bodies with trigger boxes, and
/// static trigger volumes that the tools are moved into, so every event comes from a real overlap.
/// </summary>
public sealed class ObjectiveYard : IDisposable
{
    private int spots;

    public ObjectiveYard(int level, Action<Runtime>? build = null) =>
        Game = new GameplayRig(level, (_, rt) => build?.Invoke(rt));

    public GameplayRig Game { get; }
    public Runtime Runtime => Game.Runtime;
    public HeadlessHost Host => Game.Host;
    public GameObject Obj(string name) => Game.Obj(name);
    public bool Won => Game.Manager.IsCompleted;
    public bool Lost => Game.Manager.IsOver;
    public int LogCount => Host.Log.Count;

    /// <summary>The log lines written since <paramref name="from"/>.</summary>
    public string[] LogSince(int from) => Host.Log.Skip(from).ToArray();

    /// <summary>The tools' step lines ("dig11", "complete1") so far, oldest first.</summary>
    public string[] Steps => Host.Log.Where(l => l.StartsWith("dig") || l == "complete1").ToArray();

    /// <summary>A static trigger volume with a tag.</summary>
    public static GameObject Volume(Runtime rt, string name, string tag, Vector3 at, Transform? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.5f, 1.5f, 1.5f);
        return go;
    }

    /// <summary>Something that moves into volumes: a kinematic body with a trigger box, parked high above the yard.</summary>
    public static GameObject Mover(Runtime rt, string name, string tag, Vector3 home)
    {
        var go = rt.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = home;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 1, 1);
        return go;
    }

    /// <summary>A new volume with a tag, at a spot of its own, added while the scene runs.</summary>
    public GameObject AddVolume(string tag) => Volume(Runtime, $"{tag}#{++spots}", tag, new Vector3(1000 + 10 * spots, 0, 0));

    /// <summary>Moves the mover into the volume's place for two frames, then back home for two.</summary>
    public void Touch(GameObject mover, GameObject place) => Touch(mover, place.Transform.Position);

    public void Touch(GameObject mover, Vector3 spot)
    {
        var home = mover.Transform.Position;
        mover.Transform.Position = spot;
        Host.Frames(2);
        mover.Transform.Position = home;
        Host.Frames(2);
    }

    /// <summary>
    /// A tool named <paramref name="prefix"/> with three inactive children (Child0, Child1, Child2), its three drop places
    /// (PlaceA, PlaceB, PlaceC in the order of its fields, inactive, each with a mesh and a Pile child) and its
    /// planted objects (A1…A4, B1…B4, C1…C4, inactive, for the drop groups in field order).
    /// </summary>
    public static Behaviour Tool(Runtime rt, ToolKind kind, string prefix, float x)
    {
        var tool = Mover(rt, prefix, "Bucket", new Vector3(x, 100, 0));
        for (var i = 0; i < 3; i++) rt.CreateObject($"{prefix}.Child{i}", tool.Transform).SetActive(false);
        GameObject Place(string letter, int k)
        {
            var place = Volume(rt, $"{prefix}.Place{letter}", "GravelPlace", new Vector3(x, 0, 10 * k));
            place.AddComponent<MeshRenderer>();
            rt.CreateObject($"{prefix}.Pile{letter}", place.Transform).Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            place.SetActive(false);
            return place;
        }
        var (a, b, c) = (Place("A", 1), Place("B", 2), Place("C", 3));
        GameObject Planted(string name)
        {
            var go = rt.CreateObject($"{prefix}.{name}");
            go.SetActive(false);
            return go;
        }
        var p = "ABC".ToDictionary(l => l, l => Enumerable.Range(1, 4).Select(i => Planted($"{l}{i}")).ToArray());
        switch (kind)
        {
            case ToolKind.Bucket:
                var bucket = tool.AddComponent<NEWDIGING>();
                (bucket.GravelPlace, bucket.GravelPlace2, bucket.GravelPlace3) = (a, b, c);
                return bucket;
            case ToolKind.Jaw:
                var jaw = tool.AddComponent<NEWJAW>();
                (jaw.treePlace, jaw.treePlace8, jaw.treePlace9) = (a, b, c);
                (jaw.treeone, jaw.treetwo, jaw.treethree, jaw.treefour) = (p['A'][0], p['A'][1], p['A'][2], p['A'][3]);
                (jaw.treeone7, jaw.treetwo7, jaw.treethree7) = (p['B'][0], p['B'][1], p['B'][2]);
                (jaw.treeone8, jaw.treetwo8, jaw.treethree8) = (p['C'][0], p['C'][1], p['C'][2]);
                return jaw;
            default:
                var planner = tool.AddComponent<newplanner>();
                (planner.GravelPlace, planner.GravelPlace2, planner.GravelPlace3) = (a, b, c);
                (planner.treeone, planner.treetwo, planner.treethree, planner.treefour) = (p['A'][0], p['A'][1], p['A'][2], p['A'][3]);
                (planner.treeone12, planner.treetwo12, planner.treethree12) = (p['B'][0], p['B'][1], p['B'][2]);
                (planner.treeone13, planner.treetwo13, planner.treethree13, planner.treefour13) = (p['C'][0], p['C'][1], p['C'][2], p['C'][3]);
                return planner;
        }
    }

    public static bool Loaded(Behaviour tool) => tool switch
    {
        NEWDIGING t => t.count,
        NEWJAW t => t.count,
        newplanner t => t.count,
        _ => throw new ArgumentException(tool.GetType().Name),
    };

    public static void SetLoaded(Behaviour tool, bool value)
    {
        switch (tool)
        {
            case NEWDIGING t: t.count = value; break;
            case NEWJAW t: t.count = value; break;
            case newplanner t: t.count = value; break;
        }
    }

    public static bool Turned(Transform t, Vector3 euler) =>
        MathF.Abs(Quaternion.Dot(t.LocalRotation, EulerMath.FromEuler(euler))) > 0.9999f;

    public void Dispose() => Game.Dispose();
}

/// <summary>A yard with one or two tools, and moves that run a tool through its pick-ups and drops.</summary>
public sealed class ToolYard : IDisposable
{
    private static readonly float[] Lanes = [100, 200];

    public ToolYard(int level, params ToolKind[] kinds)
    {
        var tools = new List<Behaviour>();
        Yard = new ObjectiveYard(level, rt =>
        {
            for (var i = 0; i < kinds.Length; i++) tools.Add(ObjectiveYard.Tool(rt, kinds[i], kinds[i].ToString(), Lanes[i]));
        });
        Tools = tools;
    }

    public ObjectiveYard Yard { get; }
    public IReadOnlyList<Behaviour> Tools { get; }
    public Behaviour Tool => Tools[0];
    public HeadlessHost Host => Yard.Host;
    public GameObject Obj(string name) => Yard.Obj(name);

    /// <summary>The tool's drop place for a field letter (A, B, C: the first, second and third drop-place field).</summary>
    public GameObject Place(char letter, int tool = 0) => Obj($"{Tools[tool].Name}.Place{letter}");

    public GameObject Child(int index, int tool = 0) => Tools[tool].Transform.GetChild(index).GameObject;

    /// <summary>A new pick-up with the tag, touched by the tool.</summary>
    public GameObject PickUp(string tag, int tool = 0)
    {
        var item = Yard.AddVolume(tag);
        Host.Frame();
        Yard.Touch(Tools[tool].GameObject, item);
        return item;
    }

    public void Drop(char letter, int tool = 0) => Yard.Touch(Tools[tool].GameObject, Place(letter, tool));

    /// <summary>One pick-up and one drop.</summary>
    public void Deliver(string tag, char letter, int tool = 0)
    {
        PickUp(tag, tool);
        Drop(letter, tool);
    }

    public void Dispose() => Yard.Dispose();
}
