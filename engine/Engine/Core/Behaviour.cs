using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A component with a lifecycle. Calls arrive in this order: <see cref="Awake"/> (when the
/// object is first active), <see cref="OnEnable"/>, <see cref="Start"/> (before its first
/// physics step or frame), then every physics step <see cref="FixedUpdate"/>, every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, and finally <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>. A behaviour created during a frame gets its first Update the next frame.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] internal bool _enabled = true;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enabledCalled;
    internal UpdateMask _mask;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || !_awoken || _destroyed) return;
            if (value && _gameObject.activeInHierarchy) World.Current.CallEnable(this);
            else if (!value && _enabledCalled) World.Current.CallDisable(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject != null && _gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Physics callbacks, delivered on the main thread after each physics step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal override void InternalAwake() => Awake();

    [Flags]
    internal enum UpdateMask
    {
        None = 0, Fixed = 1, Update = 2, Late = 4, Trigger = 8, Collision = 16,
    }

    static readonly ConcurrentDictionary<Type, UpdateMask> s_masks = new();

    /// <summary>Which per-step methods a type overrides; only those are scheduled, so a scene of
    /// thousands of passive behaviours costs nothing per frame.</summary>
    internal static UpdateMask MaskOf(Type t) => s_masks.GetOrAdd(t, static type =>
    {
        var m = UpdateMask.None;
        if (Overrides(type, nameof(FixedUpdate))) m |= UpdateMask.Fixed;
        if (Overrides(type, nameof(Update))) m |= UpdateMask.Update;
        if (Overrides(type, nameof(LateUpdate))) m |= UpdateMask.Late;
        if (Overrides(type, nameof(OnTriggerEnter)) || Overrides(type, nameof(OnTriggerStay)) || Overrides(type, nameof(OnTriggerExit))) m |= UpdateMask.Trigger;
        if (Overrides(type, nameof(OnCollisionEnter)) || Overrides(type, nameof(OnCollisionStay)) || Overrides(type, nameof(OnCollisionExit))) m |= UpdateMask.Collision;
        return m;
    });

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (mi.Name == method && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
