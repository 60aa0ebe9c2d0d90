namespace Tablora;

/// <summary>The scene: root objects, the frame loop and the services components reach through it
/// (input, camera, physics queries, routines, timers, audio requests).</summary>
public sealed class Scene
{
    /// <summary>Duration of one fixed step (flight motion runs on it).</summary>
    public const float FixedStep = 0.02f;
    /// <summary>Fixed steps per frame are capped so that a long pause does not replay minutes of motion.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> roots = new();
    private readonly List<Component> all = new();
    private readonly List<Component> toStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private float fixedAccumulator;
    private bool changed = true;

    public Scene()
    {
        Routines = new RoutineRunner(this);
        Timers = new TimerList(this);
        Camera = new OrthoCamera();
        Physics = new Physics(this);
    }

    /// <summary>The scene that is running (one per program; tests make their own).</summary>
    public static Scene Active { get => active.Value; set => active.Value = value; }
    private static readonly Ambient<Scene> active = new(() => new Scene());

    public RoutineRunner Routines { get; }
    public TimerList Timers { get; }
    public OrthoCamera Camera { get; }
    public Physics Physics { get; }
    public InputState Input { get; } = new();
    public AudioQueue Audio { get; } = new();

    /// <summary>Seconds since the scene began (sum of frame times).</summary>
    public float Time { get; private set; }
    /// <summary>Duration of the frame being run.</summary>
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>True while the fixed steps of a frame run (for components that read the step length).</summary>
    public float FixedDeltaTime => FixedStep;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Runs after the fixed steps and before the per-frame steps: the user interface takes the
    /// pointer here, before the table sees it.</summary>
    public Action<Scene>? PreUpdate { get; set; }

    /// <summary>Called by the backend between the after-frame steps and the end-of-frame routines.</summary>
    public Action? Draw { get; set; }

    /// <summary>Something visible changed since the flag was last taken.</summary>
    public bool TakeChanged()
    {
        var c = changed;
        changed = false;
        return c;
    }

    public void MarkChanged() => changed = true;

    /// <summary>Wakes the frame loop at a given scene time even when nothing moves (clock texts).</summary>
    public float WakeAt { get; set; } = float.PositiveInfinity;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this);
        if (parent != null)
        {
            o.SetParentInitial(parent);
        }
        else
        {
            o.IsRootInScene = true;
            roots.Add(o);
        }
        return o;
    }

    internal void AddRoot(SceneObject o) { o.IsRootInScene = true; if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) { o.IsRootInScene = false; roots.Remove(o); }

    internal void ComponentAdded(Component c)
    {
        all.Add(c);
        if (c.gameObject.ActiveInHierarchy) Awaken(c);
    }

    internal void Register(Component c) => all.Add(c);

    /// <summary>Runs the creation step (and enable) of every component below <paramref name="root"/> that has not had it,
    /// in hierarchy order. Template instances call this once all their objects and fields exist.</summary>
    public void AwakenTree(SceneObject root)
    {
        var list = new List<Component>();
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy) continue;
            list.AddRange(o.Components);
        }
        foreach (var c in list) if (!c.awakened && !c.IsDestroyed && c.gameObject.ActiveInHierarchy) Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Error("Creation step of " + c + " failed: " + e); }
        }
        if (c.IsDestroyed) return;
        if (c.Enabled && c.gameObject.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error("Enable of " + c + " failed: " + e); }
        }
        if (!c.started && !toStart.Contains(c)) toStart.Add(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        MarkChanged();
        if (!c.awakened) return;
        if (c.Enabled && c.gameObject.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
        }
        else if ((!c.Enabled || !c.gameObject.ActiveInHierarchy) && c.enabledCalled)
        {
            c.enabledCalled = false;
            c.OnDisable();
        }
    }

    internal void ActiveChanged(SceneObject o, bool wasActive)
    {
        var now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        var list = new List<Component>();
        foreach (var d in o.SelfAndDescendants()) list.AddRange(d.Components);
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            if (now)
            {
                if (!c.gameObject.ActiveInHierarchy) continue;
                if (!c.awakened) { Awaken(c); continue; }
                if (c.Enabled && !c.enabledCalled) { c.enabledCalled = true; c.OnEnable(); }
                if (!c.started && !toStart.Contains(c)) toStart.Add(c);
            }
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.OnDisable();
            }
        }
    }

    /// <summary>Destroys an object with its children at the end of the frame; it tests as gone at once.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsGone) return;
        o.destroyPending = true;
        foreach (var d in o.SelfAndDescendants()) d.destroyPending = true;
        pendingDestroy.Add(o);
        MarkChanged();
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        if (c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
        c.OnDestroy();
        c.gameObject.RemoveComponentInternal(c);
        all.Remove(c);
        MarkChanged();
    }

    /// <summary>Destroys at once (used for pending destroys and for objects made outside the frame loop).</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants().Reverse())
        {
            foreach (var c in d.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.enabledCalled) { c.enabledCalled = false; try { c.OnDisable(); } catch (Exception e) { Log.Error(e.ToString()); } }
                c.IsDestroyed = true;
                try { c.OnDestroy(); } catch (Exception e) { Log.Error(e.ToString()); }
                all.Remove(c);
            }
            Routines.StopFor(d);
            d.IsDestroyed = true;
        }
        o.DetachForDestroy();
        MarkChanged();
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.IsGone) continue;
            if (r.Name == name && r.ActiveInHierarchy) return r;
            var d = r.FindDescendant(name);
            if (d != null && d.ActiveInHierarchy) return d;
        }
        return null;
    }

    /// <summary>The first active component of a type in the scene, roots in order, depth first.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>All live components, in creation order (the draw list reads this).</summary>
    public IReadOnlyList<Component> AllComponents => all;

    /// <summary>True when the next frame has work to do right away: a card moving, a routine due, a pending start.</summary>
    public bool IsBusy
    {
        get
        {
            if (toStart.Count > 0 || pendingDestroy.Count > 0) return true;
            if (Routines.AnyDueNextFrame(Time)) return true;
            foreach (var c in all)
                if (c is IAnimating a && a.IsAnimating && c.isActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>The scene time at which something is next due (timers, routines waiting for seconds, wake requests).</summary>
    public float NextDueTime => MathF.Min(MathF.Min(Timers.NextDue(), Routines.NextResumeTime()), WakeAt);

    /// <summary>Runs one frame: input snapshot (already filled by the caller) → fixed steps → user interface input → per-frame steps →
    /// routines → timers → after-frame steps → drawing → end-of-frame routines → pending destroys.</summary>
    public void Step(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;

        RunStarts();

        fixedAccumulator += deltaTime;
        var steps = 0;
        while (fixedAccumulator >= FixedStep - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            ForEachActive(static c => c.FixedUpdate());
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;

        PreUpdate?.Invoke(this);
        ForEachActive(static c => { if (c.WantsUpdate) c.Update(); });
        Routines.RunFrame(false);
        Timers.Run();
        ForEachActive(static c => c.LateUpdate());
        Draw?.Invoke();
        Routines.RunFrame(true);
        FlushDestroys();
        Input.EndFrame();
        // A wake-up that has come is served by this frame; one left in the past would keep the loop from
        // ever sleeping once its requester stops asking (a clock hidden under the pause screen).
        if (WakeAt <= Time) WakeAt = float.PositiveInfinity;
    }

    private void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.IsDestroyed || !c.isActiveAndEnabled)
                {
                    if (!c.started && !c.IsDestroyed && !c.isActiveAndEnabled) parked.Add(c);
                    continue;
                }
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Error("Start of " + c + " failed: " + e); }
            }
        }
        if (parked.Count > 0)
        {
            foreach (var c in parked) if (!c.started && !c.IsDestroyed && c.isActiveAndEnabled) toStart.Add(c);
            parked.RemoveAll(c => c.started || c.IsDestroyed || toStart.Contains(c));
        }
    }

    private readonly List<Component> parked = new();

    /// <summary>Runs the start step of anything waiting for it now (tests call this after building a fixture).</summary>
    public void RunPendingStarts() => RunStarts();

    private readonly List<Component> iteration = new();

    private void ForEachActive(Action<Component> action)
    {
        iteration.Clear();
        iteration.AddRange(all);
        foreach (var c in iteration)
        {
            if (!c.started || !c.isActiveAndEnabled) continue;
            try { action(c); }
            catch (Exception e) { Log.Error("Frame step of " + c + " failed: " + e); }
        }
    }

    public void FlushDestroys()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    /// <summary>Destroys every object (end of the program or of a test).</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) DestroyImmediate(r);
        roots.Clear();
        all.Clear();
        toStart.Clear();
        parked.Clear();
    }
}

/// <summary>Components that move on their own (a gliding card) say so, so the backend keeps drawing frames.</summary>
public interface IAnimating
{
    bool IsAnimating { get; }
}
