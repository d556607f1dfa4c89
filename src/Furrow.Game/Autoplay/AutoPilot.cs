using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Autoplay;

/// <summary>
/// A scripted player. It looks at where things are and acts only as a player can: through the input layer
/// (axes and keys, as the keyboard or the on-screen controls give them) and by pressing on-screen buttons.
/// Its steps are routines, so a level script reads as a list of things a player does.
/// </summary>
public sealed class AutoPilot : Behaviour
{
    private readonly InputFeed feed = new();

    /// <summary>What the pilot is doing now, for the demo's caption and for failure messages.</summary>
    public string Doing { get; internal set; } = "";

    /// <summary>The script to play; started when the pilot starts.</summary>
    public ILevelScript? Script { get; set; }

    /// <summary>Set when the script ran to its end.</summary>
    public bool Finished { get; private set; }

    protected override void Awake() => Input.AddSource(feed);

    /// <summary>What the pilot feeds the input layer, for a watching that hears only the pilot.</summary>
    internal IInputSource Feed => feed;

    protected override void OnDestroy() => Input.RemoveSource(feed);

    protected override void Start()
    {
        if (Script != null) StartCoroutine(Run(Script));
    }

    private IEnumerator Run(ILevelScript script)
    {
        yield return script.Play(this);
        Release();
        Finished = true;
        Doing = "done";
    }

    /// <summary>Lets go of every axis and key.</summary>
    public void Release() => feed.ReleaseAll();

    // ---------------------------------------------------------------- finding things

    public GameObject Find(string nameOrPath) =>
        Runtime.Find(nameOrPath) ?? throw new InvalidOperationException($"The autoplay looked for '{nameOrPath}' and it is not in the scene (or not active).");

    // ---------------------------------------------------------------- steps

    /// <summary>Waits a number of seconds of game time.</summary>
    public IEnumerator Wait(float seconds)
    {
        Doing = $"waiting {seconds:0.#} s";
        yield return new WaitForSeconds(seconds);
    }

    /// <summary>Waits until a condition holds, failing after a limit of game seconds.</summary>
    public IEnumerator WaitFor(string what, Func<bool> condition, float limit = 30f)
    {
        Doing = $"waiting for {what}";
        var start = Time.Time;
        while (!condition())
        {
            if (Time.Time - start > limit) throw new TimeoutException($"The autoplay waited {limit:0} s for {what}.");
            yield return null;
        }
    }

    /// <summary>Presses an on-screen button by its path, as a tap would.</summary>
    public IEnumerator Press(string path)
    {
        Doing = $"pressing {path}";
        yield return WaitFor($"'{path}' to be pressable", () => Runtime.Ui.Find(path) is { ActiveInHierarchy: true } go
            && go.GetComponent<Button>() is { Interactable: true }, 10f);
        Runtime.Ui.Click(path);
        yield return null;
    }

    /// <summary>Holds a key for a while (an on-screen button that emulates it does the same).</summary>
    public IEnumerator HoldKey(Key key, float seconds)
    {
        feed.Hold(key);
        yield return new WaitForSeconds(seconds);
        feed.Release(key);
    }

    /// <summary>Sets an axis as a held key or pedal would, until changed.</summary>
    public void SetAxis(string axis, float value) => feed.SetAxis(axis, value);

    /// <summary>Walks the character to a point on the ground: turn towards it, walk while facing it.</summary>
    public IEnumerator WalkTo(Transform walker, Vector3 target, float within = 0.6f, float limit = 60f)
    {
        Doing = $"walking to {Fmt(target)}";
        var start = Time.Time;
        while (Flat(target - walker.Position).Length() > within && walker.GameObject.ActiveInHierarchy)
        {
            if (Time.Time - start > limit) throw new TimeoutException($"The autoplay could not walk to {Fmt(target)} within {limit:0} s; it got to {Fmt(walker.Position)}.");
            var turn = Steer(walker, target, fullLock: 25f);
            Throttle(MathF.Abs(turn) < 30f ? 1f : 0f);
            yield return null;
        }
        feed.SetAxis(VehicleController.SteerAxis, 0);
        feed.SetAxis(VehicleController.ThrottleAxis, 0);
        yield return null;
    }

    /// <summary>Drives a vehicle to a point: steer towards it, ease off near it, brake to a stop there.</summary>
    public IEnumerator DriveTo(VehicleController vehicle, Vector3 target, float within = 1.5f, float cruise = 1f, float limit = 120f)
    {
        Doing = $"driving to {Fmt(target)}";
        var t = vehicle.Transform;
        var start = Time.Time;
        while (Flat(target - t.Position).Length() > within)
        {
            if (Time.Time - start > limit) throw new TimeoutException($"The autoplay could not drive to {Fmt(target)} within {limit:0} s; it got to {Fmt(t.Position)}.");
            var distance = Flat(target - t.Position).Length();
            var turn = Steer(t, target);
            // slow for sharp turns and near the goal, so the vehicle does not overshoot
            Throttle(cruise * Math.Clamp(distance / 8f, 0.35f, 1f) * (MathF.Abs(turn) > 60f ? 0.4f : 1f));
            yield return null;
        }
        yield return Stop(vehicle);
    }

    /// <summary>
    /// The one steering rule of every drive: turn the wheel towards a point, full lock at <paramref name="fullLock"/>
    /// degrees off and proportionally less below. Returns the degrees still to turn (right positive), for the
    /// caller's throttle.
    /// </summary>
    public float Steer(Transform who, Vector3 target, float fullLock = 30f)
    {
        var turn = TurnTowards(who, target);
        feed.SetAxis(VehicleController.SteerAxis, Math.Clamp(turn / fullLock, -1f, 1f));
        return turn;
    }

    /// <summary>Sets the throttle (backwards below zero), as a held key or pedal would.</summary>
    public void Throttle(float value) => feed.SetAxis(VehicleController.ThrottleAxis, value);

    /// <summary>Lets go of the pedals and holds the brake until the vehicle stands.</summary>
    public IEnumerator Stop(VehicleController vehicle, float limit = 10f)
    {
        Doing = "braking";
        feed.SetAxis(VehicleController.SteerAxis, 0);
        feed.SetAxis(VehicleController.ThrottleAxis, 0);
        feed.Hold(Key.Space);
        var start = Time.Time;
        while (MathF.Abs(vehicle.Speed) > 0.15f && Time.Time - start < limit) yield return null;
        feed.Release(Key.Space);
    }

    /// <summary>Degrees to turn right (positive) or left (negative) to face a point.</summary>
    public static float TurnTowards(Transform who, Vector3 target)
    {
        var to = Flat(target - who.Position);
        var forward = Flat(who.Forward);
        if (to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return 0;
        to = Vector3.Normalize(to);
        forward = Vector3.Normalize(forward);
        var right = Flat(who.Right);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, to), -1f, 1f)) * 180f / MathF.PI;
        return Vector3.Dot(to, right) >= 0 ? angle : -angle;
    }

    /// <summary>A vector on the ground plane: the autoplay measures every distance and direction without height.</summary>
    public static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    private static string Fmt(Vector3 v) => $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})";
}
