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

    public bool IsActiveAndEnabled => !IsDestroyed && SceneObject.ActiveInHierarchy && IsEnabledSelf;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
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

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Runtime.Sequences.StopAll(this);
}
