using System.Reflection;

namespace Tidechase.Engine;

/// <summary>
/// One running engine: clock, input, scenes, physics, tweens, sequences, UI and log. The host creates it and
/// drives it frame by frame; components reach it through their object.
/// </summary>
public sealed class Runtime
{
    private readonly DispatchList updates = new(DispatchList.Kind.Update);
    private readonly DispatchList lateUpdates = new(DispatchList.Kind.Late);
    private readonly DispatchList fixedUpdates = new(DispatchList.Kind.Fixed);
    private List<Component> toStart = new();
    private List<Component> starting = new();
    private readonly List<object> destroyQueue = new();
    private readonly Stack<Transform> walk = new();

    public Runtime(int seed = 1, IInputSource? input = null)
    {
        Current = this;
        Rng = new Rng(seed);
        Scenes = new SceneManager(this);
        Input = new Input(input ?? new ScriptedInput());
        Sequences = new SequenceRunner(this);
        Tweens = new TweenEngine(this);
        Physics = new Physics(this);
        Ui = new UiSystem(this);
        Rendering = new RenderWorld(this);
        Notices = new Notices(Time);
    }

    /// <summary>
    /// The runtime the game's own statics (singletons, saves) refer to: on each thread, the one most recently
    /// created or stepped there. Per thread, so test runs side by side each see their own.
    /// </summary>
    public static Runtime? Current { get => current; private set => current = value; }
    [ThreadStatic] private static Runtime? current;

    public Time Time { get; } = new();
    public Rng Rng { get; }
    public Log Log { get; } = new();
    public Input Input { get; }
    public Screen Screen { get; } = new();
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public TweenEngine Tweens { get; }
    public Physics Physics { get; }
    public UiSystem Ui { get; }
    public RenderWorld Rendering { get; }
    /// <summary>Sound: silent until the host plugs in a device.</summary>
    public Audio Audio { get; } = new();
    public SettingsStore? Settings { get; set; }
    /// <summary>What the window tells the player about trouble outside the game (a save that failed).</summary>
    public Notices Notices { get; }
    /// <summary>Whether the game runs inside the development editor (the --editor switch).</summary>
    public bool IsEditor { get; set; }
    /// <summary>Number of exceptions thrown by components and logged instead of crashing the frame.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Makes this the current runtime of the calling thread (<see cref="Frame"/> does it too).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>
    /// A fingerprint of every loaded object's pose, active and enabled flags, body velocities and the state its
    /// components add (<see cref="IHashedState"/>): two runs that end with the same one ended in the same state
    /// (a replay checks itself with it).
    /// </summary>
    public ulong StateHash()
    {
        var h = new StateFingerprint();
        void Walk(Transform t)
        {
            var o = t.SceneObject;
            h.Add(o.Name);
            h.Add(o.ActiveSelf);
            h.Add(t.Position);
            h.Add(t.Rotation);
            foreach (var c in o.Components)
            {
                if (c is Behaviour b) h.Add(b.Enabled ? 3UL : 2UL);
                if (c is Rigidbody rb) { h.Add(rb.Velocity); h.Add(rb.AngularVelocity); }
                if (c is IHashedState s) s.AddState(ref h);
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in Scenes.AllRoots()) Walk(root.Transform);
        return h.Value;
    }

    /// <summary>Keeps every frame's raw input, for a replay of the run.</summary>
    public IFrameRecorder? Recorder { get; set; }

    private readonly Dictionary<Type, object> services = new();

    /// <summary>Outside services the host provides for this run (the service stand-ins, for example).</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.GetValueOrDefault(typeof(T)) as T;

    // ---------------------------------------------------------------- frame loop

    /// <summary>One whole frame (no drawing): the headless host's step.</summary>
    public void Frame(double realSeconds)
    {
        Update(realSeconds);
        EndFrame();
    }

    /// <summary>Steps 1–6 of a frame: input, physics, updates, sequences, tweens, late updates.</summary>
    public void Update(double realSeconds)
    {
        Current = this;
        float scale = Time.TimeScale;
        Time.BeginFrame(realSeconds);
        Input.BeginFrame(Time, Screen);
        Recorder?.Record(realSeconds, scale, Screen, Input.RawFrame);
        Ui.ProcessKeys();
        Ui.ProcessPointer();
        RunPhysics();
        RunStarts();
        Dispatch(updates, Hooks.Update);
        Sequences.Advance();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Dispatch(lateUpdates, Hooks.LateUpdate);
    }

    /// <summary>Step 8: carry out destroys, then a requested scene load.</summary>
    public void EndFrame()
    {
        FlushDestroyQueue();
        Scenes.CarryOutPendingLoad();
    }

    private void RunPhysics()
    {
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= step && steps < Time.MaxPhysicsStepsPerFrame)
        {
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            Dispatch(fixedUpdates, Hooks.FixedUpdate);
            Physics.Step(step);
            Time.InFixedStep = false;
            steps++;
        }
        // A long stall drops its backlog instead of spiralling.
        if (Time.FixedAccumulator >= step) Time.FixedAccumulator %= step;
    }

    private void RunStarts()
    {
        if (toStart.Count == 0) return;
        (starting, toStart) = (toStart, starting);
        foreach (var c in starting)
        {
            c.StartSlot = -1;
            if (c.StartCalled || !c.IsActiveAndEnabled) continue;
            c.StartCalled = true;
            if (c.Has(Hooks.Start))
                try { c.Start(); } catch (Exception ex) { ReportException(c, ex); }
        }
        starting.Clear();
    }

    private void Dispatch(DispatchList list, Hooks hook)
    {
        list.BeginWalk();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || c.PendingDestroy || !c.StartCalled && hook != Hooks.FixedUpdate) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.Update(); break;
                    case Hooks.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { ReportException(c, ex); }
        }
        list.EndWalk();
    }

    internal void ReportException(Component? c, Exception ex, string source = "sequence")
    {
        ExceptionCount++;
        Log.Error($"{(c == null ? source : c.ToString())}: {ex}");
    }

    // ---------------------------------------------------------------- lifecycle

    internal void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (!o.IsLive || !o.ActiveInHierarchy) return;
        CallAwake(c);
        if (c.IsEnabledSelf && !c.PendingDestroy) Enable(c);
    }

    /// <summary>Makes a freshly built object tree live: Awake and OnEnable in depth-first file order.</summary>
    internal void Wake(SceneObject root)
    {
        walk.Clear();
        MarkLive(root.Transform);
        WakeTree(root.Transform);
    }

    private static void MarkLive(Transform t)
    {
        t.SceneObject.IsLive = true;
        foreach (var c in t.Children) MarkLive(c);
    }

    private void WakeTree(Transform t)
    {
        var o = t.SceneObject;
        o.SetActiveInHierarchy(o.ComputeActive());
        if (o.ActiveInHierarchy)
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (o.IsDestroyed) return;
                if (c.PendingDestroy) continue;
                CallAwake(c);
                if (c.IsEnabledSelf && !c.PendingDestroy && !c.EnabledCalled) Enable(c);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            WakeTree(child);
            // A child that moved itself elsewhere while waking leaves its place to the next sibling.
            if (i >= t.ChildCount || t.GetChild(i) != child) i--;
        }
    }

    private void CallAwake(Component c)
    {
        if (c.AwakeCalled) return;
        c.AwakeCalled = true;
        if (c.Has(Hooks.Awake))
            try { c.Awake(); } catch (Exception ex) { ReportException(c, ex); }
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        if (c.Has(Hooks.Update)) updates.Add(c);
        if (c.Has(Hooks.LateUpdate)) lateUpdates.Add(c);
        if (c.Has(Hooks.FixedUpdate)) fixedUpdates.Add(c);
        if (!c.StartCalled && c.StartSlot < 0) { c.StartSlot = 0; toStart.Add(c); }
        if (c.Has(Hooks.OnEnable))
            try { c.OnEnable(); } catch (Exception ex) { ReportException(c, ex); }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
        if (c.Has(Hooks.OnDisable))
            try { c.OnDisable(); } catch (Exception ex) { ReportException(c, ex); }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        var o = b.SceneObject;
        if (!o.IsLive || !o.ActiveInHierarchy || b.PendingDestroy) return;
        if (b.Enabled) { CallAwake(b); Enable(b); }
        else Disable(b);
    }

    internal void RefreshActive(SceneObject o) => RefreshActiveTree(o.Transform);

    private void RefreshActiveTree(Transform t)
    {
        var o = t.SceneObject;
        bool now = o.ComputeActive();
        if (now == o.ActiveInHierarchy && o.IsLive)
        {
            // Unchanged here, so unchanged below.
            return;
        }
        o.SetActiveInHierarchy(now);
        if (o.IsLive && !o.IsDestroyed)
        {
            if (now)
            {
                for (int i = 0; i < o.Components.Count; i++)
                {
                    var c = o.Components[i];
                    if (c.PendingDestroy) continue;
                    CallAwake(c);
                    if (c.IsEnabledSelf && !c.PendingDestroy) Enable(c);
                }
            }
            else
            {
                Sequences.StopAllOf(o);
                for (int i = 0; i < o.Components.Count; i++) Disable(o.Components[i]);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) RefreshActiveTree(t.GetChild(i));
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(object target)
    {
        switch (target)
        {
            case SceneObject o:
                if (o.PendingDestroy || o.IsDestroyed) return;
                MarkPending(o.Transform);
                break;
            case Component c:
                if (c.PendingDestroy) return;
                c.PendingDestroy = true;
                break;
            case null: return;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}.");
        }
        destroyQueue.Add(target);
    }

    private static void MarkPending(Transform t)
    {
        t.SceneObject.PendingDestroy = true;
        foreach (var c in t.SceneObject.Components) c.PendingDestroy = true;
        foreach (var ch in t.Children) MarkPending(ch);
    }

    internal void FlushDestroyQueue()
    {
        // Destroying may queue more (OnDestroy handlers); loop until empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkPending(o.Transform);
        TearDown(o.Transform);
        var parent = o.Transform.Parent;
        if (parent != null) parent.DetachChild(o.Transform);
        else o.OwnerScene?.RemoveRoot(o);
    }

    private void TearDown(Transform t)
    {
        var o = t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++) TearDown(t.GetChild(i));
        Sequences.StopAllOf(o);
        foreach (var c in o.Components) Disable(c);
        foreach (var c in o.Components)
            if (c.AwakeCalled && c.Has(Hooks.OnDestroy))
                try { c.OnDestroy(); } catch (Exception ex) { ReportException(c, ex); }
        o.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        var o = c.SceneObject;
        if (o == null || o.IsDestroyed) return;
        if (c is Behaviour b) Sequences.StopAll(b);
        Disable(c);
        if (c.AwakeCalled && c.Has(Hooks.OnDestroy))
            try { c.OnDestroy(); } catch (Exception ex) { ReportException(c, ex); }
        o.RemoveComponent(c);
    }

    // ---------------------------------------------------------------- finding and copying

    /// <summary>First component of type T in the loaded scenes and the surviving objects, depth first in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
        {
            if (root.PendingDestroy) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots())
            if (!root.PendingDestroy) root.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    /// <summary>Marks an object's root to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o) => Scenes.DontDestroyOnLoad(o);

    /// <summary>Copies an object tree with its components' scene data; references inside the tree point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) => ObjectCopier.Copy(this, template, parent);

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = ObjectCopier.Copy(this, template.SceneObject, parent);
        return (T)copy.GetComponent(template.GetType())!;
    }

    /// <summary>Creates an object tree that is not yet live, for builders that wake it with <see cref="WakeObject"/>.</summary>
    public SceneObject CreateDormant(string name, Transform? parent = null) => new(this, name, parent, live: false);

    /// <summary>Makes a dormant tree live (Awake, OnEnable); a no-op for trees already live.</summary>
    public void WakeObject(SceneObject root) => Wake(root);
}
