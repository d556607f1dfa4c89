/*
 * Supplies the shared pieces for physics tests: a Recorder that logs callbacks, a Scene that
 * builds objects, and a Driver that runs test code inside an object's updates. Tests usually open
 * a host, build colliders with Box or Ground, make them movable with Body, attach a Recorder with
 * Listen, run the host and then query the log.
 */
using System.Numerics;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Physics;

/// <summary>Writes down every trigger and contact callback it gets, with the physics step it came in.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Collision is filled in for "collision" entries only; the trigger kinds leave it null.
    /// </summary>
    public sealed record Hearing(string Kind, Collider Other, long Step, Collision? Collision = null);

    public List<Hearing> Heard { get; } = new();

    private long StepNow => Runtime.Physics.StepCount;

    protected internal override void OnTriggerEnter(Collider other) => Heard.Add(new("enter", other, StepNow));
    protected internal override void OnTriggerStay(Collider other) => Heard.Add(new("stay", other, StepNow));
    protected internal override void OnTriggerExit(Collider other) => Heard.Add(new("exit", other, StepNow));
    protected internal override void OnCollisionEnter(Collision collision) => Heard.Add(new("collision", collision.Collider, StepNow, collision));

    /// <summary>
    /// With no collider given, it counts that kind of callback from anything.
    /// </summary>
    public int Count(string kind, Collider? other = null) => Heard.Count(h => h.Kind == kind && (other == null || h.Other == other));

    public List<long> Steps(string kind, Collider other) => Heard.Where(h => h.Kind == kind && h.Other == other).Select(h => h.Step).ToList();

    /// <summary>Enter once, exit once (or never, when it is still inside), and a stay in every step between.</summary>
    public void AssertOneVisit(Collider other, bool exited = true)
    {
        var enters = Steps("enter", other);
        var exits = Steps("exit", other);
        var stays = Steps("stay", other);
        Assert.True(enters.Count == 1, $"{Name} heard {enters.Count} enters of {other.Name}");
        Assert.Equal(exited ? 1 : 0, exits.Count);
        // For a visitor still inside, the exit is taken to be the step after the current one, so a
        // stay is expected up to and including now.
        var last = exited ? exits[0] : Runtime.Physics.StepCount + 1;
        // At least one step must lie between enter and exit, or the check on stays would compare
        // two empty lists.
        Assert.True(last - enters[0] >= 2, $"{other.Name} passed through {Name} in {last - enters[0]} steps; the case should stay a while");
        // Entering in step 5 and leaving in step 9 requires stays in exactly 6, 7 and 8; a gap, a
        // repeat or a wrong order fails.
        Assert.Equal(Enumerable.Range(1, (int)(last - enters[0] - 1)).Select(i => enters[0] + i), stays);
    }
}

/// <summary>Builds small scenes for the physics tests.</summary>
public static class Scene
{
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        // Lets an exception thrown in a behaviour fail the test. The caller owns the host and
        // disposes it.
        host.Runtime.RethrowExceptions = true;
        return host;
    }

    public static GameObject Box(Runtime rt, string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null, string tag = "Untagged")
    {
        var go = rt.CreateObject(name, parent);
        go.Tag = tag;
        // With a parent, the position is taken as local to it; without one it is in world space.
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The slab is 1 m thick, so its centre sits half a metre below the requested surface: top = 2
    /// puts it at 1.5.
    /// </summary>
    public static GameObject Ground(Runtime rt, float top = 0, string tag = "Ground") =>
        Box(rt, "ground", new Vector3(0, top - 0.5f, 0), new Vector3(200, 1, 200), tag: tag);

    public static Rigidbody Body(GameObject go, float mass = 1, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static Recorder Listen(GameObject go) => go.AddComponent<Recorder>();
}

/// <summary>Runs a piece of test code in every FixedUpdate or Update of its object.</summary>
public sealed class Driver : Behaviour
{
    public Action<Driver>? Fixed { get; set; }
    public Action<Driver>? Frame { get; set; }

    /// <summary>
    /// The delegate is looked up on each call, so a test can set, swap or clear it while running;
    /// null does nothing.
    /// </summary>
    protected override void FixedUpdate() => Fixed?.Invoke(this);
    protected override void Update() => Frame?.Invoke(this);
}
