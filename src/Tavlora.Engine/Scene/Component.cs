using System.Collections;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;

namespace Tavlora.Engine.Scene;

/// <summary>A part of an object: a picture, a text, a button, a behaviour.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public RectTransform Rect => GameObject.Rect;
    public GameRuntime Runtime => GameObject.Runtime;
    public bool IsDestroyed { get; private set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    internal virtual void OnAttached()
    {
    }

    internal virtual void OnDetached()
    {
        IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// A component with a life: set-up (Awake, then Start before its first update), per-frame update,
/// enable/disable and destroy hooks, and routines and delayed calls that stop with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;

    /// <summary>Whether the behaviour itself is switched on (its object may still be hidden).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Seconds the current frame advanced.</summary>
    protected float DeltaTime => Runtime.DeltaTime;

    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(routine, this);

    public void StopAllCoroutines() => Runtime.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless this behaviour is destroyed first.</summary>
    public ScheduledCall Invoke(Action action, float seconds) => Runtime.Scheduler.After(seconds, action, this);

    public void CancelInvokes() => Runtime.Scheduler.CancelOwnedBy(this);

    internal override void OnDetached()
    {
        StopAllCoroutines();
        CancelInvokes();
        base.OnDetached();
    }
}
