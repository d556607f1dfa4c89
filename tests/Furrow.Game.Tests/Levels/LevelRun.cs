using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Levels;

/// <summary>
/// One level of the real gameplay scene played by its autoplay, headless. Keeps the tractor's track (a point a
/// second) so a run that goes wrong says where the tractor got stuck.
/// </summary>
public sealed class LevelRun : IDisposable
{
    private readonly List<string> track = new();

    public LevelRun(int level, Autoplay.ILevelScript? script = null)
    {
        Game = new GameHost();
        Autoplay.Autoplay.Attach(Game.Runtime);
        // a script of the test's own replaces the level's before the pilot starts
        if (script != null) Game.Runtime.Scenes.SceneLoaded += _ => Autoplay.Autoplay.Pilot(Game.Runtime)!.Script = script;
        Preferences.Instance.Level = level;
        Game.Open(SceneNames.GamePlay);
    }

    public GameHost Game { get; }
    public Runtime Runtime => Game.Runtime;
    public GameManager Manager => GameManager.Instance!;
    public Transform Tractor => Obj("Tractor").Transform;

    public GameObject Obj(string path) =>
        Runtime.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    /// <summary>Runs until the condition holds; on a timeout or an autoplay error the message carries the track.</summary>
    public double RunUntil(string what, Func<bool> condition, double limit, Action? everyFrame = null)
    {
        var start = Runtime.Time.Time;
        var nextMark = 0.0;
        while (!condition())
        {
            var t = Runtime.Time.Time - start;
            if (t >= nextMark)
            {
                var p = Tractor.Position;
                track.Add($"{t:0}s ({p.X:0.#}, {p.Z:0.#}) {Autoplay.Autoplay.Pilot(Runtime)?.Doing}");
                nextMark += 2;
            }
            string Failure(string why) => $"{what}: {why}\ntrack:\n{string.Join("\n", track)}";
            if (t > limit) throw new Xunit.Sdk.XunitException(Failure($"not within {limit:0} s of game time"));
            if (Game.Host.Errors.Count > 0) throw new Xunit.Sdk.XunitException(Failure(string.Join(" | ", Game.Host.Errors)));
            try
            {
                Game.Host.Frame();
            }
            catch (InvalidOperationException ex)
            {
                throw new Xunit.Sdk.XunitException(Failure(ex.InnerException?.Message ?? ex.Message));
            }
            everyFrame?.Invoke();
        }
        return Runtime.Time.Time - start;
    }

    /// <summary>The log lines that are one of <paramref name="wanted"/>, in the order written.</summary>
    public string[] LogOf(params string[] wanted) => Game.Host.Log.Where(wanted.Contains).ToArray();

    public void Dispose() => Game.Dispose();

    public static float Flat(Vector3 a, Vector3 b) => (a - b) with { Y = 0 } is var d ? d.Length() : 0;
}
