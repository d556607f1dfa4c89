/*
 * Builds a small gameplay scene in memory and runs it headless, so a test can act on one
 * controller whose references are filled. The constructor resets the static game state onto an
 * in-memory store, writes the level, registers the scenes, then loads gameplay and runs one frame.
 * Build is the scene's callback, so a reload makes new objects and applies the tweak again.
 * Manager reads a static instance, so references held from before a reload go stale.
 */
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Flow;

namespace Furrow.Game.Tests.Support;

/// <summary>
/// A gameplay scene built in code with every object the controller switches, so its set-ups and endings can
/// be checked one by one. Registered as "GamePlay", so reloads rebuild it.
/// </summary>
public sealed class GameplayRig : IDisposable
{
    public const int LevelCount = 28;

    public GameplayRig(int level, Action<GameManager, Runtime>? tweak = null)
    {
        Runtime = new Runtime { RethrowExceptions = true };
        Store = new MemoryKeyValueStore();
        GameStatics.Reset(Store);
        // Written after the reset and before the load, so the level is in place when the scene is
        // built and its first frame runs.
        Preferences.Instance.Level = level;
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.Register(SceneNames.GamePlay, rt => Build(rt, tweak));
        // Empty scenes, so that a switch to either name finds something registered and leaves
        // nothing in it to disturb the test.
        Runtime.Scenes.Register(SceneNames.LoadingScene, _ => { });
        Runtime.Scenes.Register(SceneNames.MainMenu, _ => { });
        Host.Load(SceneNames.GamePlay);
        Host.Frame();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryKeyValueStore Store { get; }
    public GameManager Manager => GameManager.Instance!;

    /// <summary>
    /// Looks the object up afresh on each call and throws when no object has that name; with
    /// duplicates the first one wins.
    /// </summary>
    public GameObject Obj(string name) => Runtime.AllObjects().First(o => o.Name == name);

    private static void Build(Runtime rt, Action<GameManager, Runtime>? tweak)
    {
        GameObject Make(string name, bool active = true, Transform? parent = null)
        {
            var go = rt.CreateObject(name, parent);
            go.SetActive(active);
            return go;
        }

        var levels = Make("Levels");
        var lm = Make("LevelManager").AddComponent<LevelManager>();
        // The list counts from 0 and the names from 1: Level1 is at index 0, Level28 at index 27.
        for (var i = 1; i <= LevelCount; i++) lm.Levels.Add(Make($"Level{i}", active: false, parent: levels.Transform));

        var gm = Make("GameManager").AddComponent<GameManager>();
        gm.pnLevelComplete = Make("pnLevelComplete", false);
        gm.pnGamePlay = Make("pnGamePlay");
        gm.pnGameOver = Make("pnGameOver", false);
        gm.pnPause = Make("pnPause", false);
        gm.nextButton = Make("nextButton", parent: gm.pnLevelComplete.Transform);
        gm.allDoneNote = Make("allDoneNote", false, gm.pnLevelComplete.Transform);
        gm.pnPleaseWait = Make("pnPleaseWait");
        // Target and arrow share an index, so target3 belongs with arrow3.
        for (var k = 0; k < 5; k++)
        {
            var target = Make($"target{k}");
            target.AddComponent<BoxCollider>().IsTrigger = true;
            gm.parentObjects.Add(target);
            gm.arrows.Add(Make($"arrow{k}"));
        }
        gm.levelManager = lm;
        gm.folklifter = Make("folklifter", false);
        gm.frontbucket = Make("frontbucket");
        gm.Jaw = Make("Jaw");
        gm.digger = Make("digger");
        gm.driller = Make("driller");
        gm.tractor = Make("tractor");
        gm.boat = Make("boat", false);
        TestMachines.Equip(gm.boat, VehicleKind.Boat, 1200);
        gm.map = Make("map").AddComponent<Minimap>();
        gm.rccCamera = Make("rccCamera", false);
        gm.loader = Make("loader");
        TestMachines.Equip(gm.loader, VehicleKind.Loader, 9000);
        gm.folkcontrol = Make("folkcontrol", false);
        gm.bucketctrl = Make("bucketctrl");
        gm.jawctrl = Make("jawctrl");
        gm.diggerctrl = Make("diggerctrl");
        gm.drillerctrl = Make("drillerctrl");
        gm.playerchrctr = Make("playerchrctr", false);
        gm.plyrpos = Marker(rt, "plyrpos", 1, 0, 1);
        gm.doorpos = Marker(rt, "doorpos", 2, 0, 2);
        gm.trctorpos = Marker(rt, "trctorpos", 3, 0, 3);
        gm.door = Make("door");
        gm.shippos = Marker(rt, "shippos", 40, 0, 40);
        // Runs last, so a tweak sees the finished wiring and can replace or clear any of it.
        tweak?.Invoke(gm, rt);
    }

    private static Transform Marker(Runtime rt, string name, float x, float y, float z)
    {
        var t = rt.CreateObject(name).Transform;
        t.Position = new System.Numerics.Vector3(x, y, z);
        return t;
    }

    public void Dispose() => Host.Dispose();
}
