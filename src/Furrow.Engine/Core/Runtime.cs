using Furrow.Engine.Services;

namespace Furrow.Engine;

/// <summary>
/// The running game: objects, scenes, the clock and the services. A host (headless or windowed) calls
/// <see cref="Tick"/> once per frame. Each frame runs, in order:
/// <list type="number">
/// <item>input sampling, then pending <c>Start</c> calls;</item>
/// <item>physics steps: <c>FixedUpdate</c> of every behaviour, the physics world, its trigger and contact callbacks;</item>
/// <item><c>Start</c> for behaviours created by those, then <c>Update</c>;</item>
/// <item>routines and delayed calls, then tweens, then <c>LateUpdate</c>;</item>
/// <item>end of frame: destruction requests, then a requested scene load.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> roots = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<(GameObject Target, double Left)> delayedDestroys = new();
    private readonly List<GameObject> built = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private List<Action> endOfFrame = new(), endingNow = new();
    private int buildDepth;

    public Runtime(Log? log = null)
    {
        Log = log ?? new Log();
        Time = new Clock();
        Input = new InputSystem();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManager(this);
    }

    public Clock Time { get; }
    public InputSystem Input { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>When set, an exception thrown by a game hook is rethrown at the end of the frame (tests); otherwise it is only logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Every exception a hook threw, in order.</summary>
    public List<Exception> Exceptions { get; } = new();

    public IReadOnlyList<GameObject> RootObjects => roots;

    public void Quit() => QuitRequested = true;

    internal void AddFixedSystem(IFixedStepSystem system) => fixedSystems.Add(system);

    /// <summary>Runs an action at the end of the current frame, before destruction requests.</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty, active object (at the root, or under a parent keeping its local pose at zero).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            roots.Add(go);
        }
        if (buildDepth > 0)
        {
            built.Add(go);
        }
        else
        {
            go.Live = true;
            if (go.ActiveInHierarchy) Activate(go);
        }
        return go;
    }

    /// <summary>
    /// Creates a hierarchy without waking it: objects and components made inside the scope get their
    /// Awake and OnEnable when the scope is disposed, parents before children, once every field is set.
    /// </summary>
    public IDisposable BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(Runtime runtime) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            runtime.EndBuild();
        }
    }

    private void EndBuild()
    {
        if (--buildDepth > 0) return;
        var batch = built.ToArray();
        built.Clear();
        var inBatch = new HashSet<GameObject>(batch);
        foreach (var go in batch) go.Live = true;
        // wake each built hierarchy from its top, parents before children
        foreach (var go in batch)
        {
            var parent = go.Transform.Parent?.GameObject;
            if (parent != null && inBatch.Contains(parent)) continue;
            if (!go.IsDestroyed && go.ActiveInHierarchy) AwakeAndEnable(go);
        }
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject go) => go.Transform.Root.GameObject.KeepAcrossLoads = true;

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject? target, float delay = 0)
    {
        if (target == null || target.IsDestroyed || target.DestroyRequested) return;
        if (delay > 0)
        {
            delayedDestroys.Add((target, delay));
            return;
        }
        target.DestroyRequested = true;
        destroyQueue.Add(target);
    }

    /// <summary>Destroys one component at the end of this frame. A transform cannot be destroyed alone.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed || target.DestroyRequested) return;
        if (target is Transform) throw new ArgumentException("A Transform cannot be destroyed on its own; destroy its object.", nameof(target));
        target.DestroyRequested = true;
        destroyQueue.Add(target);
    }

    /// <summary>An active object by name, or by a '/'-separated path from a root object.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var r in roots)
            {
                if (r.Name != parts[0] || !r.Live || !r.ActiveInHierarchy) continue;
                var t = parts.Length == 1 ? r.Transform : r.Transform.Find(parts[1]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in AllObjects())
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Every live object, depth first from the roots.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.Live || r.IsDestroyed) continue;
            foreach (var go in Walk(r)) yield return go;
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject)) yield return d;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var one = FindList<T>.Spare;
        one.Clear();
        Collect(one, includeInactive, firstOnly: true);
        var found = one.Count > 0 ? one[0] : null;
        one.Clear();
        return found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive, firstOnly: false);
        return list;
    }

    /// <summary>The same into a list of the caller's (emptied first), for what asks every frame.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(into, includeInactive, firstOnly: false);
    }

    // a list per type for FindObjectOfType, emptied after each use
    private static class FindList<T>
    {
        [ThreadStatic] private static List<T>? spare;
        public static List<T> Spare => spare ??= new List<T>();
    }

    // depth first from the roots like AllObjects, but with one stack kept between calls: gameplay asks this
    // every frame, and an enumerator per object was most of a frame's garbage
    private void Collect<T>(List<T> list, bool includeInactive, bool firstOnly) where T : class
    {
        var stack = findStack;
        var bottom = stack.Count; // a component's getter may search too; its walk stacks on this one
        for (var i = roots.Count - 1; i >= 0; i--)
            if (roots[i].Live && !roots[i].IsDestroyed) stack.Add(roots[i]);
        while (stack.Count > bottom)
        {
            var go = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            // what lies under an inactive object is inactive too
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.CollectComponents(list);
            if (firstOnly && list.Count > 0) break;
            var children = go.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Add(children[i].GameObject);
        }
        stack.RemoveRange(bottom, stack.Count - bottom);
    }

    private readonly List<GameObject> findStack = new();

    /// <summary>Objects with a tag, active ones only.</summary>
    public List<GameObject> FindWithTag(string tag) => AllObjects().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToList();

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> seconds.</summary>
    public void Tick(double unscaledSeconds)
    {
        var steps = Time.BeginFrame(unscaledSeconds);
        Log.Frame = Time.FrameCount;
        Input.BeginFrame();
        BeforeUpdate?.Invoke();
        RunStarts();

        for (var s = 0; s < steps; s++)
        {
            Time.BeginFixedStep();
            try
            {
                CallEach(fixedUpdaters, static b => b.CallFixedUpdate(), "FixedUpdate");
                foreach (var system in fixedSystems) system.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Time.EndFixedStep();
            }
        }

        RunStarts();
        CallEach(updaters, static b => b.CallUpdate(), "Update");
        Routines.Tick();
        Tweens.Tick();
        CallEach(lateUpdaters, static b => b.CallLateUpdate(), "LateUpdate");
        EndFrame();

        if (RethrowExceptions && Exceptions.Count > 0)
        {
            var first = Exceptions[0];
            Exceptions.Clear();
            throw new InvalidOperationException($"A game hook threw: {first.Message}", first);
        }
    }

    /// <summary>Raised after input sampling, before any hook of the frame; the UI dispatches pointer events here.</summary>
    public event Action? BeforeUpdate;

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.Started) { b.StartQueued = false; continue; }
            if (!b.IsActiveAndEnabled)
            {
                b.StartQueued = false; // queued again when it is enabled
                continue;
            }
            b.Started = true;
            b.StartQueued = false;
            SafeCall(b, "Start", b.CallStart);
        }
    }

    private void CallEach(List<Behaviour> list, Action<Behaviour> hook, string name)
    {
        var count = list.Count; // behaviours added during the pass wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            // as SafeCall, without a closure per behaviour and frame
            try
            {
                hook(b);
            }
            catch (Exception ex)
            {
                ReportException(b, name, ex);
            }
        }
    }

    private void EndFrame()
    {
        if (endOfFrame.Count > 0)
        {
            // those added while these run wait for the next frame
            (endOfFrame, endingNow) = (endingNow, endOfFrame);
            foreach (var a in endingNow) SafeCall(null, "end of frame", a);
            endingNow.Clear();
        }

        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, left) = delayedDestroys[i];
                left -= Time.ScaledFrameTime;
                if (left <= 1e-7 || target.IsDestroyed)
                {
                    delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
                else delayedDestroys[i] = (target, left);
            }
        }

        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
        Compact();
        Scenes.ProcessPending();
    }

    private void Compact()
    {
        fixedUpdaters.RemoveAll(b => b.IsDestroyed);
        updaters.RemoveAll(b => b.IsDestroyed);
        lateUpdaters.RemoveAll(b => b.IsDestroyed);
        roots.RemoveAll(g => g.IsDestroyed);
    }

    internal void UnloadSceneObjects()
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepAcrossLoads) DestroyNow(r);
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        Compact();
        Routines.Prune();
        SceneUnloaded?.Invoke();
    }

    /// <summary>Raised after the old scene's objects were destroyed, before the next scene is built.</summary>
    public event Action? SceneUnloaded;

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (!go.Live || !go.ActiveInHierarchy) return;
        AwakeComponent(c);
        EnableComponent(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (nowActive) Activate(go);
        else Deactivate(go, top: true);
    }

    internal void OnParentChanged(Transform t, bool wasActive)
    {
        var go = t.GameObject;
        if (t.Parent == null)
        {
            if (!roots.Contains(go)) roots.Add(go);
        }
        else
        {
            roots.Remove(go);
        }
        if (!go.Live) return;
        var now = go.ActiveInHierarchy;
        if (now && !wasActive) Activate(go);
        else if (!now && wasActive) Deactivate(go, top: true);
    }

    private void Activate(GameObject go)
    {
        if (!go.Live) return;
        AwakeAndEnable(go);
    }

    private void AwakeAndEnable(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (!c.Awoken) AwakeComponent(c);
            if (!c.IsDestroyed && go.ActiveInHierarchy) EnableComponent(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.Live) AwakeAndEnable(child.GameObject);
    }

    /// <summary>Disables a hierarchy that just stopped being active. Below the top, inactive objects were inactive already.</summary>
    private void Deactivate(GameObject go, bool top)
    {
        if (!top && !go.ActiveSelf) return;
        foreach (var c in go.Components.ToArray()) DisableComponent(c);
        foreach (var child in go.Transform.Children.ToArray()) Deactivate(child.GameObject, top: false);
    }

    private void AwakeComponent(Component c)
    {
        c.Awoken = true;
        c.InternalAwake();
        if (c is not Behaviour b) return;
        var type = b.GetType();
        if (HookTable.Overrides(type, "FixedUpdate")) fixedUpdaters.Add(b);
        if (HookTable.Overrides(type, "Update")) updaters.Add(b);
        if (HookTable.Overrides(type, "LateUpdate")) lateUpdaters.Add(b);
        SafeCall(b, "Awake", b.CallAwake);
    }

    private void EnableComponent(Component c)
    {
        if (c.IsDestroyed || !c.Awoken) return;
        if (c is Behaviour b)
        {
            if (!b.Enabled || b.EnableCalled) return;
            b.EnableCalled = true;
            SafeCall(b, "OnEnable", b.CallOnEnable);
            QueueStart(b);
        }
        else
        {
            c.InternalEnable();
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.Awoken || c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (!b.EnableCalled) return;
            b.EnableCalled = false;
            SafeCall(b, "OnDisable", b.CallOnDisable);
        }
        else
        {
            c.InternalDisable();
        }
    }

    private void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        startQueue.Add(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.Enabled) EnableComponent(b);
        else DisableComponent(b);
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.Live && go.ActiveInHierarchy) Deactivate(go, top: true);
        DestroyTree(go);
        go.Transform.DetachFromParentForDestroy();
        roots.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c.Awoken)
            {
                if (c is Behaviour b) SafeCall(b, "OnDestroy", b.CallOnDestroy);
                c.InternalDestroy();
            }
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.Live && c.GameObject.ActiveInHierarchy) DisableComponent(c);
        if (c.Awoken)
        {
            if (c is Behaviour b) SafeCall(b, "OnDestroy", b.CallOnDestroy);
            c.InternalDestroy();
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Runs a hook; an exception is logged with the hook and object named and the frame goes on.</summary>
    internal void SafeCall(Component? owner, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportException(owner, hook, ex);
        }
    }

    internal void ReportException(Component? owner, string hook, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        if (Exceptions.Count < MaxKeptExceptions) Exceptions.Add(ex);
        var where = owner == null ? hook : $"{owner.GetType().Name}.{hook} on '{owner.GameObject.Path}'";
        var summary = $"{ex.GetType().Name} in {where}: {ex.Message}";
        // a hook that throws every frame would fill the log: the first time in full, then only a count
        var count = errorRepeats.TryGetValue(summary, out var n) ? n + 1 : 1;
        if (errorRepeats.Count < MaxKeptExceptions || count > 1) errorRepeats[summary] = count;
        if (count == 1) Log.Error($"{summary}\n{ex.StackTrace}");
        else if (IsRound(count)) Log.Error($"The same error again, {count} times so far: {summary}");
    }

    private const int MaxKeptExceptions = 1000;
    private readonly Dictionary<string, int> errorRepeats = new(StringComparer.Ordinal);

    /// <summary>10, 100, 1000, …: the counts at which a repeating error is logged again.</summary>
    internal static bool IsRound(int count)
    {
        for (var n = 10; n > 0 && n <= count; n *= 10)
            if (n == count) return true;
        return false;
    }
}

/// <summary>Which hooks a behaviour type overrides, so that types without an Update cost nothing per frame.</summary>
internal static class HookTable
{
    private static readonly Dictionary<(Type, string), bool> cache = new();
    private static readonly Lock gate = new();

    public static bool Overrides(Type type, string hook)
    {
        lock (gate)
        {
            if (cache.TryGetValue((type, hook), out var v)) return v;
            var m = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
            cache[(type, hook)] = v;
            return v;
        }
    }
}
