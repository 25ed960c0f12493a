using System.Collections.Concurrent;
using System.Reflection;

namespace Tidechase.Engine;

/// <summary>Which engine calls a component type overrides; found once per type so empty hooks cost nothing.</summary>
[Flags]
internal enum Hooks
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, LateUpdate = 16, FixedUpdate = 32,
    OnDisable = 64, OnDestroy = 128, Trigger = 256, Collision = 512,
}

/// <summary>
/// A part of a scene object. The engine calls the overridden hooks in this order: Awake (on creation, or on the
/// first activation of an object created inactive), OnEnable, Start (before the first Update), then each frame
/// FixedUpdate per physics step, Update, LateUpdate; OnDisable when switched off; OnDestroy at the end of the frame
/// in which it was destroyed.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    internal Hooks HookMask;
    internal bool AwakeCalled, StartCalled, EnabledCalled, PendingDestroy;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1, StartSlot = -1;

    protected Component() => HookMask = hookCache.GetOrAdd(GetType(), FindHooks);

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public Time Time => SceneObject.Runtime.Time;
    public Input Input => SceneObject.Runtime.Input;
    public Log Log => SceneObject.Runtime.Log;
    public Rng Rng => SceneObject.Runtime.Rng;
    public string Name => SceneObject.Name;

    /// <summary>True once destroyed (or asked to be destroyed); such a component counts as missing.</summary>
    public bool IsDestroyed => PendingDestroy || SceneObject == null || SceneObject.IsDestroyed;

    /// <summary>Whether the component itself is switched on (always true for components without a switch).</summary>
    internal virtual bool IsEnabledSelf => true;

    /// <summary>
    /// Not destroyed, its object active in the hierarchy, and (for a behaviour) switched on: what the engine asks
    /// before any call.
    /// </summary>
    public bool IsActiveAndEnabled => !IsDestroyed && SceneObject.ActiveInHierarchy && IsEnabledSelf;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Runs once, when the component first becomes part of an active live object: at once from
    /// <see cref="SceneObject.AddComponent{T}()"/> on an active object; for a loaded scene, a prefab or a copy, after
    /// the whole tree is built, so its scene data and the references inside the file or copy are already set (the
    /// objects earlier in depth-first file order have already had theirs); for an object created inactive, on its
    /// first activation. It runs for a switched-off behaviour too (only OnEnable waits). It may destroy itself (it
    /// then never starts), create objects (they wake at once) and reach other objects, which may not be awake yet.
    /// </summary>
    protected internal virtual void Awake() { }

    /// <summary>
    /// Runs right after Awake, and each time the component is switched back on or its object becomes active in the
    /// hierarchy again. From here on it is in the update lists; Start follows if it has not run yet.
    /// </summary>
    protected internal virtual void OnEnable() { }

    /// <summary>
    /// Runs once, in the update phase of the first frame that reaches it after OnEnable (a component enabled
    /// during an Update starts on the next frame; objects a scene load creates start on the frame after the load),
    /// just before its first Update. Every object awake at that point has had its Awake and OnEnable. FixedUpdate
    /// may already have run in this frame's physics steps. Skipped while the component is switched off or inactive;
    /// it runs on the next frame after the component comes back on.
    /// </summary>
    protected internal virtual void Start() { }

    /// <summary>
    /// Every frame, once started, after the physics steps, in the order components were enabled. Input and
    /// <see cref="Time.DeltaTime"/> are this frame's. A component switched off or destroyed by an earlier one in
    /// the same pass is skipped; one switched on during the pass waits for the next frame.
    /// </summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame, after every Update, the sequences and the tweens have run (a camera follows here).</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// Once per physics step, before the world steps (none in a frame whose scaled time has not filled a step, up to
    /// <see cref="Time.MaxPhysicsStepsPerFrame"/> in a long one); <see cref="Time.InFixedStep"/> is true. Unlike Update it
    /// does not wait for Start: a component enabled before the physics phase gets its first FixedUpdate before
    /// its Start.
    /// </summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>
    /// Runs when the component is switched off, when its object stops being active in the hierarchy (the object's
    /// sequences stop then too), and before OnDestroy. Only after a matching OnEnable.
    /// </summary>
    protected internal virtual void OnDisable() { }

    /// <summary>
    /// Runs at the end of the frame in which the component or its object was destroyed (children before their
    /// parents, every OnDisable of an object before its OnDestroy), or when a scene load removes it; only for
    /// components whose Awake ran. Objects it destroys go in the same end of frame.
    /// </summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// After a physics step, when a trigger and another collider begin to overlap (at least one of the two objects has
    /// a rigidbody). Called on both sides' objects and on the objects of their rigidbodies, for active, enabled
    /// components only, in a stable order. Destroying or switching off a collider here ends the pair: the exit
    /// follows after the next step.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After every physics step in which a trigger pair that has entered still overlaps.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>After the step in which a trigger pair stops overlapping, or after the next step once one of its colliders is gone.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// After a physics step, when two solid colliders begin to touch. The <paramref name="collision"/> (point, normal
    /// towards this side, the other's velocity relative to this one) is reused: read it, do not keep it.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>After every physics step in which a solid pair that has entered still touches (a resting contact counts).</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>After the step in which a solid pair stops touching, or after the next step once one of its colliders is gone.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal bool Has(Hooks h) => (HookMask & h) != 0;

    private static Hooks FindHooks(Type type)
    {
        Hooks mask = Hooks.None;
        void Check(string name, Hooks h, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            if (m != null && m.DeclaringType != typeof(Component)) mask |= h;
        }
        Check(nameof(Awake), Hooks.Awake);
        Check(nameof(OnEnable), Hooks.OnEnable);
        Check(nameof(Start), Hooks.Start);
        Check(nameof(Update), Hooks.Update);
        Check(nameof(LateUpdate), Hooks.LateUpdate);
        Check(nameof(FixedUpdate), Hooks.FixedUpdate);
        Check(nameof(OnDisable), Hooks.OnDisable);
        Check(nameof(OnDestroy), Hooks.OnDestroy);
        Check(nameof(OnTriggerEnter), Hooks.Trigger, typeof(Collider));
        Check(nameof(OnTriggerStay), Hooks.Trigger, typeof(Collider));
        Check(nameof(OnTriggerExit), Hooks.Trigger, typeof(Collider));
        Check(nameof(OnCollisionEnter), Hooks.Collision, typeof(Collision));
        Check(nameof(OnCollisionStay), Hooks.Collision, typeof(Collision));
        Check(nameof(OnCollisionExit), Hooks.Collision, typeof(Collision));
        return mask;
    }

    public override string ToString() => SceneObject == null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";
}

/// <summary>A component with an on/off switch; switched-off behaviours get no updates and no contacts.</summary>
public abstract class Behaviour : Component
{
    [SceneData] private bool enabled = true;

    internal override bool IsEnabledSelf => enabled;

    /// <summary>
    /// The behaviour's switch. Turning it off stops updates and contacts and runs OnDisable at once; its sequences keep
    /// running while the object stays active.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject != null) Runtime.RefreshEnabled(this);
        }
    }

    public TweenEngine Tweens => Runtime.Tweens;
    public Physics Physics => Runtime.Physics;
    public Screen Screen => Runtime.Screen;
    public Audio Audio => Runtime.Audio;

    /// <summary>Runs a resumable routine on behalf of this behaviour; it stops when the object is destroyed or switched off.</summary>
    public Sequence StartSequence(System.Collections.IEnumerator routine) => Runtime.Sequences.Start(this, routine);
}
