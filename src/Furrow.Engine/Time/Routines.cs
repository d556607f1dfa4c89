using System.Collections;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait a number of unscaled seconds (it runs through a pause).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until a condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitLeft;
    internal long StartedFrame;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the routines and delayed calls of every behaviour of a runtime, after Update.</summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-7;
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required MethodInfo Method;
        public required double Left;
        public required double Rate;
        public required long StartedFrame;
        public bool Cancelled;
    }

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of routines not yet finished (for tests and diagnostics).</summary>
    public int ActiveRoutineCount => routines.Count(r => !r.IsDone);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {owner}.");
        var routine = new Routine(owner) { StartedFrame = runtime.Time.FrameCount };
        routine.Stack.Push(body);
        routines.Add(routine);
        Resume(routine);
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine != null) routine.IsDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Invoke(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        var method = MethodCache.Find(owner.GetType(), methodName, parameterless: true);
        calls.Add(new DelayedCall
        {
            Owner = owner, Method = method, Left = Math.Max(0, delay), Rate = repeatRate, StartedFrame = runtime.Time.FrameCount,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (methodName == null || c.Method.Name == methodName)) c.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string? methodName) =>
        calls.Any(c => !c.Cancelled && c.Owner == owner && (methodName == null || c.Method.Name == methodName));

    /// <summary>Advances everything by one frame. Routines and calls started in this frame wait for the next.</summary>
    internal void Tick()
    {
        var frame = runtime.Time.FrameCount;
        var scaled = runtime.Time.ScaledFrameTime;
        var unscaled = runtime.Time.UnscaledFrameTime;

        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.StartedFrame == frame) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            if (!r.Owner.GameObject.ActiveInHierarchy) continue;
            if (Ready(r, scaled, unscaled)) Resume(r);
        }
        routines.RemoveAll(r => r.IsDone);

        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.StartedFrame == frame) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (!c.Owner.GameObject.ActiveInHierarchy) continue;
            c.Left -= scaled;
            var guard = 0;
            while (c.Left <= Epsilon && !c.Cancelled && guard++ < 1000)
            {
                runtime.SafeCall(c.Owner, c.Method.Name, () => c.Method.Invoke(c.Owner, null));
                if (c.Rate < 0) c.Cancelled = true;
                else c.Left += c.Rate;
            }
        }
        calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Drops everything owned by destroyed behaviours (after a scene load).</summary>
    internal void Prune()
    {
        routines.RemoveAll(r => r.IsDone || r.Owner.IsDestroyed);
        calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
    }

    private static bool Ready(Routine r, double scaled, double unscaled)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                r.WaitLeft -= scaled;
                return r.WaitLeft <= Epsilon;
            case WaitForSecondsRealtime:
                r.WaitLeft -= unscaled;
                return r.WaitLeft <= Epsilon;
            case WaitUntil until:
                return until.Condition();
            case Routine inner:
                return inner.IsDone;
            default:
                return true;
        }
    }

    private void Resume(Routine r)
    {
        try
        {
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                r.Waiting = yielded;
                r.WaitLeft = yielded switch
                {
                    WaitForSeconds w => w.Seconds,
                    WaitForSecondsRealtime w => w.Seconds,
                    _ => 0,
                };
                return;
            }
            r.IsDone = true;
        }
        catch (Exception ex)
        {
            r.IsDone = true;
            runtime.ReportException(r.Owner, "routine", ex);
        }
    }
}

/// <summary>Finds methods by name for delayed calls, routines by name and button bindings.</summary>
public static class MethodCache
{
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> cache = new();
    private static readonly Lock gate = new();

    /// <summary>
    /// The instance method of that name, public or not, declared on the type or a base type. With
    /// <paramref name="parameterless"/> it must take no parameters; otherwise the first overload is returned.
    /// </summary>
    public static MethodInfo Find(Type type, string name, bool parameterless) =>
        TryFind(type, name, parameterless) ?? throw new ArgumentException(
            $"'{type.Name}' has no method '{name}'{(parameterless ? " without parameters" : "")}; check the spelling of the name.", nameof(name));

    public static MethodInfo? TryFind(Type type, string name, bool parameterless)
    {
        lock (gate)
        {
            if (cache.TryGetValue((type, name, parameterless), out var hit)) return hit;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                found = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(m => m.Name == name && (!parameterless || m.GetParameters().Length == 0))
                    .OrderBy(m => m.GetParameters().Length)
                    .FirstOrDefault();
            }
            cache[(type, name, parameterless)] = found;
            return found;
        }
    }

    internal static IEnumerator InvokeRoutine(Behaviour owner, string name)
    {
        var m = Find(owner.GetType(), name, parameterless: true);
        if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new ArgumentException($"'{owner.GetType().Name}.{name}' does not return IEnumerator, so it cannot run as a routine.", nameof(name));
        return (IEnumerator)m.Invoke(owner, null)!;
    }
}
