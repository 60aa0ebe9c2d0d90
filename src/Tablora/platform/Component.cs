using System.Collections;

namespace Tablora;

/// <summary>Base of every behaviour attached to a scene object. The scene calls the hooks:
/// <see cref="Awake"/> once when the object is created (or first activated), <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> when it becomes active or inactive, <see cref="Start"/> before its first frame,
/// then <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/> each frame.</summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject gameObject { get; private set; } = null!;

    public Scene Scene => gameObject.Scene;

    public string name => gameObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && gameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Scene.ComponentEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner) => gameObject = owner;

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Creation step: runs once, when the component's object is first active.</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    /// <summary>Runs before the component's first frame, after every creation step of its template.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDestroy() { }

    /// <summary>A named notification (for example "StateSet"); components that do not handle it ignore it.</summary>
    public virtual void OnNotify(string message) { }

    internal virtual bool WantsUpdate => true;

    /// <summary>Starts a routine under a name. Routines are virtual methods of the component, so a
    /// variant's override is the one that runs.</summary>
    public Routine StartRoutine(string routineName, IEnumerator body) => Scene.Routines.Start(this, routineName, body);

    /// <summary>As <see cref="StartRoutine(string, IEnumerator)"/> for a routine that only looks (a search): starting
    /// it asks for no new frame to be drawn.</summary>
    public Routine StartQuietRoutine(string routineName, IEnumerator body) => Scene.Routines.Start(this, routineName, body, quiet: true);

    public Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(this, body.GetType().Name, body);

    public bool IsRoutineRunning(string routineName) => Scene.Routines.IsRunning(this, routineName);

    public void StopRoutine(string routineName) => Scene.Routines.Stop(this, routineName);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>A repeating timer: first after <paramref name="first"/> seconds, then every <paramref name="period"/> seconds;
    /// cancelled with its object.</summary>
    public Timer InvokeRepeating(Action action, float first, float period) => Scene.Timers.Add(this, action, first, period);

    public Timer Invoke(Action action, float delay) => Scene.Timers.Add(this, action, delay, -1);

    public void CancelInvoke() => Scene.Timers.Cancel(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public override string ToString() => gameObject.Name + " (" + GetType().Name + ")";
}
