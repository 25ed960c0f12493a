namespace Tidechase.Engine;

/// <summary>
/// One running engine: clock, input, scenes, physics, tweens, sequences, UI and log. The host creates it and
/// drives it frame by frame; components reach it through their object.
/// </summary>
public sealed partial class Runtime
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
    /// <summary>The resumable routines of every behaviour; they resume once a frame after the updates.</summary>
    public SequenceRunner Sequences { get; }
    public TweenEngine Tweens { get; }
    public Physics Physics { get; }
    public UiSystem Ui { get; }
    /// <summary>
    /// What the window draws: cameras, renderers, lights, canvases. Headless runs fill it and nobody draws it.
    /// </summary>
    public RenderWorld Rendering { get; }
    /// <summary>Sound: silent until the host plugs in a device.</summary>
    public Audio Audio { get; } = new();
    /// <summary>The saved values of this run; null until the host opens a store.</summary>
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
    /// <summary>The service added for exactly type T, or null when none was.</summary>
    public T? GetService<T>() where T : class => services.GetValueOrDefault(typeof(T)) as T;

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

    /// <summary>
    /// Every component of type T in the loaded scenes and the surviving objects, in a new list (not for every frame).
    /// </summary>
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
