/*
 * Carries components through Awake, OnEnable and OnDisable, and registers them for the update
 * hooks and Start. Trees built dormant enter through Wake; later changes arrive from SceneObject
 * when a component is added, an active flag flips or a parent changes. These paths meet in
 * CallAwake, Enable and Disable, whose per-component flags make repeated calls harmless. Hooks run
 * synchronously and may re-enter this code, and exceptions they throw are reported instead of
 * stopping the walk.
 */
namespace Tidechase.Engine;

// Awake, OnEnable and OnDisable as objects wake, switch on and off.
public sealed partial class Runtime
{
    internal void ComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (!o.IsLive || !o.ActiveInHierarchy) return;
        CallAwake(c);
        // Read after Awake, which may have switched the component off or destroyed it.
        if (c.IsEnabledSelf && !c.PendingDestroy) Enable(c);
    }

    /// <summary>Makes a freshly built object tree live: Awake and OnEnable in depth-first file order.</summary>
    internal void Wake(SceneObject root)
    {
        walk.Clear();
        // The whole tree goes live before any hook runs, because ComponentAdded and RefreshEnabled
        // ignore objects that are not live.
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
        // ComputeActive reads the parent's stored flag, so parents must be visited before
        // children.
        o.SetActiveInHierarchy(o.ComputeActive());
        if (o.ActiveInHierarchy)
        {
            // Indexed with a fresh Count, since Awake may add components to this list.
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
        // Set before the call, so a re-entrant or throwing Awake is not run again.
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
        // A negative StartSlot means not queued; Disable leaves the queue alone, so off and on
        // again before Start adds no second entry.
        if (!c.StartCalled && c.StartSlot < 0) { c.StartSlot = 0; toStart.Add(c); }
        if (c.Has(Hooks.OnEnable))
            try { c.OnEnable(); } catch (Exception ex) { ReportException(c, ex); }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        // Leaves the lists before OnDisable, so an exception there cannot keep it updating.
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
        // For example, a child switched off itself stays false when its parent goes off, and its
        // subtree is skipped.
        if (now == o.ActiveInHierarchy && o.IsLive)
        {
            // Unchanged here, so unchanged below.
            return;
        }
        o.SetActiveInHierarchy(now);
        // Dormant objects only store the flag; their hooks wait for Wake.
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
}
