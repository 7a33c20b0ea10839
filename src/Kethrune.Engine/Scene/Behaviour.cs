using System.Collections;

namespace Kethrune.Engine;

/// <summary>
/// A component with a lifecycle. Order: Awake when added (or when its object first becomes active), OnEnable,
/// Start before its first Update, Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;
    internal int _registryIndex = -1;
    internal int _tickIndex = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = gameObject;
            if (!go.ActiveInHierarchy || _destroyed) return;
            if (value) Host.Lifecycle.CallEnable(this);
            else Host.Lifecycle.CallDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && IsAlive && gameObject.ActiveInHierarchy;

    /// <summary>Engine registries (cameras, renderers, colliders) join here, so subclasses need not call base hooks.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The window gained or lost focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    public void SendMessage(string method, object? arg = null) => gameObject.SendMessage(method, arg);
}
