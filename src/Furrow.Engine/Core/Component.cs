using System.Collections;
using Furrow.Engine.Services;

namespace Furrow.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Plain components (transforms, colliders,
/// widgets) hold data; <see cref="Behaviour"/> adds the per-frame hooks.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to an object: add components with GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    internal bool Attached => owner != null;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once the component or its object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool DestroyRequested;

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>Called once when the component first becomes part of an active hierarchy.</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public override string ToString() => owner == null ? GetType().Name : $"{GetType().Name} on '{owner.Path}'";
}

/// <summary>
/// A component with hooks. The runtime calls them in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is created or loaded active, or first activated; before any
/// <see cref="Start"/> of the same load.</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled in an active hierarchy.</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which it is enabled and active, before its first update.</item>
/// <item>Every frame: <see cref="FixedUpdate"/> per physics step (then physics and its trigger and contact
/// callbacks), <see cref="Update"/>, routines and delayed calls, tweens, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when it stops being enabled and active; <see cref="OnDestroy"/> at the end of the frame in which
/// it or its object was destroyed (only if it was awoken).</item>
/// </list>
/// Inactive objects get no hooks; their routines, delayed calls and tweens hold until they are active again.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;

    /// <summary>Whether the behaviour runs its hooks. Changing it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Awoken && !IsDestroyed && GameObject.ActiveInHierarchy) Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Awoken && GameObject.ActiveInHierarchy;

    // Services, for brevity in game components.
    public Clock Time => Runtime.Time;
    public InputSystem Input => Runtime.Input;
    public Log Log => Runtime.Log;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A physics collider entered a trigger on this object or its children (or this object's trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Two solid colliders started touching.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- routines and delayed calls ----

    /// <summary>
    /// Starts a routine. It runs at once up to its first yield, then is resumed once per frame after
    /// <see cref="Update"/>. Yield <c>null</c> for the next frame, a <see cref="WaitForSeconds"/> (scaled time),
    /// a <see cref="WaitForSecondsRealtime"/>, a <see cref="WaitUntil"/>, or another routine to run it to its end.
    /// It holds while the object is inactive and ends when the object is destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by this behaviour's method of that name (no parameters, returns IEnumerator).</summary>
    public Routine StartCoroutine(string methodName) => Runtime.Routines.Start(this, MethodCache.InvokeRoutine(this, methodName));

    public void StopCoroutine(Routine routine) => Runtime.Routines.Stop(routine);
    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls this behaviour's method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Routines.Invoke(this, methodName, delay, repeatRate: -1);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds. Starting it twice runs two schedules.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeat rate must be positive; use Invoke for a single call.");
        Runtime.Routines.Invoke(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every delayed call of this behaviour, or only those of one method.</summary>
    public void CancelInvoke(string? methodName = null) => Runtime.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking(string? methodName = null) => Runtime.Routines.IsInvoking(this, methodName);

    // ---- object helpers ----

    /// <summary>Destroys an object at the end of this frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public void Destroy(GameObject? target, float delay = 0) => Runtime.Destroy(target, delay);

    public void Destroy(Component? target) => Runtime.Destroy(target);
}
