using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Headless;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Levels;

/// <summary>The real gameplay scene in one of the boat's levels, optionally with the autoplay at the helm.</summary>
internal sealed class BoatLevelRig : IDisposable
{
    private readonly GameHost game = new();

    public BoatLevelRig(int level, bool autoplay)
    {
        if (autoplay) Autoplay.Autoplay.Attach(game.Runtime);
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
    }

    public GameHost Game => game;
    public Runtime Rt => game.Runtime;
    public VehicleController Boat => Obj("Boat").GetComponent<VehicleController>()!;
    public ProgressLine Progress(int level) => Obj($"Levels/Level{level:00}").GetComponent<ProgressLine>()!;
    public bool Won => GameManager.Instance is { IsCompleted: true, IsOver: false };

    public GameObject Obj(string path) =>
        Rt.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    /// <summary>Frames until the level is won (or lost, or the limit passes), calling <paramref name="each"/> after every frame.</summary>
    public Outcome PlayOut(double limit, Action? each = null)
    {
        var outcome = SmokeRun.PlayOut(Rt, game.Host, limit, each);
        game.Host.RunFor(0.1);
        return outcome;
    }

    /// <summary>The log lines in <paramref name="wanted"/>, in the order they were written.</summary>
    public List<string> LogOf(params string[] wanted) => game.Host.Log.Where(wanted.Contains).ToList();

    public void Dispose() => game.Dispose();
}
