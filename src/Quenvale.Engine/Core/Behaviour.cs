using System.Collections;

namespace Quenvale.Engine;

/// <summary>
/// A component with a lifecycle. Order: Awake (when first active), OnEnable, Start (before its first
/// Update), then each frame FixedUpdate (per fixed step), Update, LateUpdate; OnDisable when it or its
/// object is switched off; OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameLoop.World.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs a coroutine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(routine, this);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Cancel();

    public void StopAllCoroutines() => Scheduler.CancelOwnedBy(this);

    /// <summary>Calls an action after a delay in scaled seconds (cancelled with the behaviour).</summary>
    public ScheduledStep Invoke(Action action, float delaySeconds) => Scheduler.After(delaySeconds, action, this);
}
