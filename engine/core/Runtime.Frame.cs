/*
 * Runs one frame in a fixed order: input, physics steps, first starts, then the update passes
 * around sequences and tweens. Update does this work and EndFrame then carries out destroys and a
 * pending scene load, so a host calls them in that order, as Frame does. An exception from a
 * component's hook is logged and counted, and the pass goes on with the next component.
 */
namespace Tidechase.Engine;

// The frame loop: input, physics steps, starts, updates, sequences, tweens, late updates, end of frame.
public sealed partial class Runtime
{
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
        // Read before BeginFrame, so the recorder gets the scale as it stood when the frame
        // opened.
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
        // With a step of 0.02 and 0.05 accumulated, two steps run and about 0.01 carries over. If
        // the cap were 3 and 0.11 had accumulated, three would run and the remaining 0.05 would be
        // cut to about 0.01.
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
        // The lists were swapped first, so a component queued by a Start goes into the other list
        // and waits for the next frame instead of changing this one mid-loop.
        foreach (var c in starting)
        {
            c.StartSlot = -1;
            if (c.StartCalled || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is not retried, and set even without a
            // Start hook, because Dispatch skips unstarted components.
            c.StartCalled = true;
            if (c.Has(Hooks.Start))
                try { c.Start(); } catch (Exception ex) { ReportException(c, ex); }
        }
        starting.Clear();
    }

    private void Dispatch(DispatchList list, Hooks hook)
    {
        list.BeginWalk();
        // The count is fixed here, so components added during the pass wait for the next one;
        // BeginWalk holds back compaction, so indexes do not shift.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // A null is a hole left by a removal during the walk.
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
}
