/*
 * Destroys objects and components in two stages. Destroy only marks its target as pending, which
 * already makes a component's IsDestroyed true, and queues it. FlushDestroyQueue, run from
 * EndFrame, then calls the hooks and unlinks each target, while DestroyNow tears an object down
 * without going through the queue.
 */
namespace Tidechase.Engine;

// Destroying at the end of the frame: OnDisable, then OnDestroy, children first.
public sealed partial class Runtime
{
    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(object target)
    {
        switch (target)
        {
            case SceneObject o:
                // MarkPending flags the whole subtree, so destroying a child after its parent
                // queues nothing more; a child queued before its parent is torn down first.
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
        // Marking again covers children attached since Destroy was called, and callers that did
        // not go through the queue.
        MarkPending(o.Transform);
        TearDown(o.Transform);
        var parent = o.Transform.Parent;
        if (parent != null) parent.DetachChild(o.Transform);
        else o.OwnerScene?.RemoveRoot(o);
    }

    private void TearDown(Transform t)
    {
        var o = t.SceneObject;
        // Teardown itself detaches only the top object, afterwards in DestroyNow, so the index
        // stays in step with the children here.
        for (int i = 0; i < t.ChildCount; i++) TearDown(t.GetChild(i));
        Sequences.StopAllOf(o);
        foreach (var c in o.Components) Disable(c);
        foreach (var c in o.Components)
            if (c.AwakeCalled && c.Has(Hooks.OnDestroy))
                try { c.OnDestroy(); } catch (Exception ex) { ReportException(c, ex); }
        // Set after the hooks have run; a later queue entry for this object or one of its
        // components then returns early.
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
}
