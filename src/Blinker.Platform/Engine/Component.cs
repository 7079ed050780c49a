using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Blinker.Platform.Engine.Physics;

namespace Blinker.Platform.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need: creation (Awake), OnEnable/OnDisable,
/// first start (Start), per frame (Update), after all per-frame work (LateUpdate), each physics step
/// (FixedUpdate), trigger enter/exit and collision enter/exit, and OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledHooked, queuedStart, resting;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    private HookMask? _hooks;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component keeps its state but gets no per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null && SceneObject.live && awoken) GameEngine.Current.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a live object.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is { IsLive: true } && !IsDestroyed;

    internal HookMask Hooks => _hooks ??= HookMask.For(GetType());

    /// <summary>
    /// The loop passes over this component's per-frame hook until <see cref="Wake"/>, keeping its place in the order (its
    /// after-frame and physics-step hooks still run). Rest only when the hook would do nothing until whatever wakes it
    /// happens: then resting changes nothing but the cost.
    /// </summary>
    protected void Rest() => resting = true;
    protected void Wake() => resting = false;
    public bool IsResting => resting;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Called on a copy right after <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>, before it wakes: reset per-instance state here.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // Shorthands most components use.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Starts a resumable routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameEngine.Current.Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) { if (routine != null) GameEngine.Current.Routines.Stop(routine); }
    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void ResetRuntimeFlags()
    {
        awoken = started = enabledHooked = queuedStart = resting = false;
        updateSlot = lateSlot = fixedSlot = -1;
        IsDestroyed = false;
    }
}

/// <summary>Which optional per-frame hooks a component type overrides, so the loop only calls those.</summary>
internal sealed class HookMask
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();
    public bool Update, LateUpdate, FixedUpdate;

    public static HookMask For(Type t) => Cache.GetOrAdd(t, static type => new HookMask
    {
        Update = Overrides(type, nameof(Component.Update)),
        LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
        FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
