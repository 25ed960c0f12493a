/*
 * Pins down the order in which the runtime calls a behaviour's hooks, and what happens to objects
 * on activation, destruction, scene loads and copying. Each test builds its own Runtime, attaches
 * small behaviours that record or provoke something, steps frames of 1/60 s and compares the
 * recorded calls or the resulting state. The order of the steps matters: some hooks run inside
 * AddComponent or SetActive, while others wait for the next frame. A second class covers
 * references held in nested scene data.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class CoreLifecycleTests
{
    /// <summary>
    /// Writes down each hook as it is called. Tests may replace Calls with a shared list and set
    /// Tag as a prefix, which shows the order across several objects in one sequence.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();
        public string Tag = "";
        protected internal override void Awake() => Calls.Add(Tag + "Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + "OnEnable");
        protected internal override void Start() => Calls.Add(Tag + "Start");
        protected internal override void Update() => Calls.Add(Tag + "Update");
        protected internal override void LateUpdate() => Calls.Add(Tag + "LateUpdate");
        protected internal override void FixedUpdate() => Calls.Add(Tag + "FixedUpdate");
        protected internal override void OnDisable() => Calls.Add(Tag + "OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + "OnDestroy");
    }

    /// <summary>
    /// Overrides no hook, so the runtime has nothing to call on it.
    /// </summary>
    private sealed class Empty : Behaviour { }

    [Fact]
    public void Calls_arrive_in_the_documented_order_over_a_life()
    {
        var rt = new Runtime();
        var o = new SceneObject(rt, "a");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable have already run when AddComponent returns, without a frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        rt.Frame(1 / 60.0);
        // In the first frame the fixed step comes before Start, so FixedUpdate can run on a
        // behaviour that has not started yet.
        Assert.Equal(new[] { "Awake", "OnEnable", "FixedUpdate", "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        o.SetActive(false);
        rt.Frame(1 / 60.0);
        o.SetActive(true);
        rt.Destroy(o);
        rt.Frame(1 / 60.0);
        // The frame spent inactive adds no call, and coming back gives OnEnable but no second
        // Awake or Start. Destroy is called before the last frame, so that frame brings the
        // teardown and no further Update.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(o.IsDestroyed);
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_its_first_activation()
    {
        var rt = new Runtime();
        var parent = new SceneObject(rt, "p");
        parent.SetActive(false);
        var child = new SceneObject(rt, "c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        // The child's own switch was never turned off; the inactive parent alone keeps it asleep.
        Assert.False(child.ActiveInHierarchy);
        rt.Frame(1 / 60.0);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void A_switched_off_behaviour_wakes_with_its_object_and_waits_for_the_switch_to_enable()
    {
        var rt = new Runtime();
        var parent = new SceneObject(rt, "p");
        parent.SetActive(false);
        var r = new SceneObject(rt, "c", parent.Transform).AddComponent<Recorder>();
        // Switched off while still asleep, so the later activation can give Awake but must hold
        // back OnEnable. Setting Enabled afterwards delivers it at once, with no frame between.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake" }, r.Calls);
        r.Enabled = true;
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_on_the_next_frame()
    {
        var rt = new Runtime();
        var spawner = new SceneObject(rt, "s").AddComponent<Spawner>();
        rt.Frame(1 / 60.0);
        // The new behaviour wakes inside the spawner's Update but takes no further part in that
        // frame, not even in LateUpdate. The second frame then gives it the full first-frame
        // sequence.
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawner.Spawned!.Calls);
        rt.Frame(1 / 60.0);
        Assert.Equal(new[] { "Awake", "OnEnable", "FixedUpdate", "Start", "Update", "LateUpdate" }, spawner.Spawned.Calls);
    }

    /// <summary>
    /// Creates its object in the first Update only; later updates find Spawned set and do nothing.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;
        protected internal override void Update() => Spawned ??= new SceneObject(Runtime, "spawned").AddComponent<Recorder>();
    }

    [Fact]
    public void Destroy_tears_children_down_before_their_parent_and_never_calls_a_component_that_never_woke()
    {
        var rt = new Runtime();
        var log = new List<string>();
        var parent = new SceneObject(rt, "p");
        var child = new SceneObject(rt, "c", parent.Transform);
        var asleep = new SceneObject(rt, "z", parent.Transform);
        // Made inactive before its recorder is added, so that recorder never wakes and must not
        // appear in the teardown below.
        asleep.SetActive(false);
        foreach (var (o, tag) in new[] { (parent, "p."), (child, "c."), (asleep, "z.") })
        {
            var r = o.AddComponent<Recorder>();
            // The shared list is set after AddComponent, so the calls made while adding went to
            // the recorder's own list. The frame below still writes to the shared one, hence the
            // clear before Destroy.
            r.Calls = log;
            r.Tag = tag;
        }
        rt.Frame(1 / 60.0);
        log.Clear();
        rt.Destroy(parent);
        rt.Frame(1 / 60.0);
        // The child is finished completely, disable and destroy, before the parent's first call.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, log);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_updates_and_starts_when_enabled()
    {
        var rt = new Runtime();
        var r = new SceneObject(rt, "a").AddComponent<Recorder>();
        r.Enabled = false;
        rt.Frame(1 / 60.0);
        Assert.DoesNotContain("Update", r.Calls);
        Assert.DoesNotContain("Start", r.Calls);
        r.Enabled = true;
        rt.Frame(1 / 60.0);
        // Start was held back, not lost: it comes in the first frame after the behaviour is
        // enabled.
        Assert.Contains("Start", r.Calls);
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void Behaviours_switched_off_while_the_list_is_walked_are_skipped_safely()
    {
        var rt = new Runtime();
        var objects = Enumerable.Range(0, 5).Select(i => new SceneObject(rt, "o" + i)).ToArray();
        var recs = objects.Select(o => o.AddComponent<Recorder>()).ToArray();
        // Added after the five recorders. The first victim has had its update when the killer runs
        // in frame one, and is skipped in frame two, so its count is 1. The recorder between the
        // two victims must get both updates, which shows that no neighbour is skipped.
        var killer = objects[0].AddComponent<Killer>();
        killer.Victims = new[] { recs[1], recs[3] };
        rt.Frame(1 / 60.0);
        rt.Frame(1 / 60.0);
        Assert.Equal(2, recs[2].Calls.Count(c => c == "Update"));
        Assert.Equal(1, recs[1].Calls.Count(c => c == "Update"));
    }

    private sealed class Killer : Behaviour
    {
        public Recorder[] Victims = Array.Empty<Recorder>();
        protected internal override void Update() { foreach (var v in Victims) v.Enabled = false; }
    }

    [Fact]
    public void Hooks_are_found_once_per_type_and_empty_behaviours_are_not_dispatched()
    {
        var rt = new Runtime();
        var e = new SceneObject(rt, "e").AddComponent<Empty>();
        // A slot of -1 means that the behaviour is not in the update list; a type that overrides
        // Update gets a slot of 0 or more.
        Assert.Equal(-1, e.UpdateSlot);
        var r = new SceneObject(rt, "r").AddComponent<Recorder>();
        Assert.True(r.UpdateSlot >= 0);
    }

    [Fact]
    public void A_component_destroyed_in_awake_never_starts()
    {
        var rt = new Runtime();
        var o = new SceneObject(rt, "a");
        var r = o.AddComponent<SelfDestroyer>();
        rt.Frame(1 / 60.0);
        Assert.False(r.Started);
        // After the frame the component is gone from its object too, not merely left unstarted.
        Assert.Null(o.GetComponent<SelfDestroyer>());
    }

    /// <summary>
    /// Asks for its own destruction while it is still being added, the earliest moment its code can
    /// run.
    /// </summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public bool Started;
        protected internal override void Awake() => Runtime.Destroy(this);
        protected internal override void Start() => Started = true;
    }

    [Fact]
    public void Find_by_type_sees_inactive_objects_only_when_asked()
    {
        var rt = new Runtime();
        var o = new SceneObject(rt, "hidden");
        o.AddComponent<Empty>();
        o.SetActive(false);
        Assert.Null(rt.FindObjectOfType<Empty>());
        Assert.NotNull(rt.FindObjectOfType<Empty>(includeInactive: true));
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_load()
    {
        var rt = new Runtime();
        rt.Scenes.Source = new CodeScenes(2).With(0, r => r.CreateDormant("scene 0 root")).With(1, r => r.CreateDormant("scene 1 root"));
        // Both objects below are created while scene 0 is active, so the only difference between
        // them is the mark to survive.
        rt.Scenes.LoadSceneNow(0);
        var keep = new SceneObject(rt, "keep");
        var lose = new SceneObject(rt, "lose");
        rt.DontDestroyOnLoad(keep);
        rt.Scenes.LoadScene(1);
        // LoadScene is given a frame before its result is checked, unlike LoadSceneNow above.
        rt.Frame(1 / 60.0);
        Assert.False(keep.IsDestroyed);
        Assert.True(lose.IsDestroyed);
        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(rt.Scenes.ActiveScene.RootObjects, r => r.Name == "scene 1 root");
    }

    [Fact]
    public void Instantiate_copies_scene_data_and_remaps_references_inside_the_copy()
    {
        var rt = new Runtime();
        var root = new SceneObject(rt, "root") { Layer = 3, Tag = "Player" };
        var child = new SceneObject(rt, "child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var outside = new SceneObject(rt, "outside");
        var holder = root.AddComponent<Holder>();
        holder.Inside = child.Transform;
        holder.Outside = outside;
        holder.List = new[] { child };
        holder.Speed = 7;
        // This field does not carry the SceneData attribute, so the copy must show its default of
        // 0 and not 9.
        holder.NotCopied = 9;

        var copy = rt.Instantiate(root);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(3, copy.Layer);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(7, h.Speed);
        Assert.Equal(0, h.NotCopied);
        // References to objects within the copied tree are redirected to their counterparts in the
        // copy, in single fields and in arrays alike. A reference to something outside the tree
        // still points to the same object.
        Assert.Same(copy.Transform.GetChild(0), h.Inside);
        Assert.Same(outside, h.Outside);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, h.List[0]);
        // The array itself is a new one, so a change to the copy's list does not reach the source.
        Assert.NotSame(holder.List, h.List);
        Assert.Equal(new Vector3(1, 2, 3), h.Inside!.LocalPosition);
        Assert.True(h.Awoken);
    }

    /// <summary>
    /// Awoken records whether Inside was already filled in when Awake ran. On the source it stays
    /// false, because Awake runs in AddComponent before the test sets the field. True on the copy
    /// therefore proves that scene data and references are in place before Awake.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        [SceneData] public Transform? Inside;
        [SceneData] public SceneObject? Outside;
        [SceneData] public SceneObject[] List = Array.Empty<SceneObject>();
        [SceneData] public int Speed;
        public int NotCopied;
        public bool Awoken;
        protected internal override void Awake() => Awoken = Inside != null;
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var rt = new Runtime();
        // Created before the recorder, so its exception comes first and would cost the recorder
        // its Update if it ended the frame.
        new SceneObject(rt, "bad").AddComponent<Thrower>();
        var r = new SceneObject(rt, "good").AddComponent<Recorder>();
        rt.Frame(1 / 60.0);
        Assert.Contains("Update", r.Calls);
        // One frame gives one throw, counted once by the runtime and logged once as an error.
        Assert.Equal(1, rt.ExceptionCount);
        Assert.Equal(1, rt.Log.Count("boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Covers references one level deeper than the fields of a behaviour: those inside a data object
/// that is held in an array.
/// </summary>
public class CopyNestedDataTests
{
    /// <summary>
    /// Hit is only named as text in the handler; the test never calls it.
    /// </summary>
    private sealed class CopyTarget : Behaviour { public void Hit() { } }

    private sealed class Wired : Behaviour
    {
        [SceneData] public ButtonHandler[] Handlers = Array.Empty<ButtonHandler>();
    }

    [Fact]
    public void Nested_scene_data_is_copied_and_its_references_point_into_the_copy()
    {
        var rt = new Runtime();
        var root = new SceneObject(rt, "root");
        var target = root.AddComponent<CopyTarget>();
        var wired = root.AddComponent<Wired>();
        wired.Handlers = new[] { new ButtonHandler { target = target, method = "Hit" } };
        var copy = rt.Instantiate(root);
        var h = copy.GetComponent<Wired>()!.Handlers[0];
        // The handler must be a new object, since redirecting the target in a shared one would
        // also change the source's button.
        Assert.NotSame(wired.Handlers[0], h);
        Assert.Same(copy.GetComponent<CopyTarget>(), h.target);
        Assert.Equal("Hit", h.method);
    }
}
