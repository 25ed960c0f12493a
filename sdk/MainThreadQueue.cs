using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>
/// Calls waiting to run on the main thread, each due after some pumped (unscaled) time. The host pumps it once per
/// frame; a call posted while the queue is pumping runs on a later pump at the earliest, so a service never answers
/// a request inside the request itself. Posting is safe from any thread; calls only ever run inside Pump.
/// </summary>
public sealed class MainThreadQueue
{
    private struct Entry
    {
        public double Due;
        public long Order;
        public Action Action;
    }

    private readonly object gate = new();
    private readonly List<Entry> pending = new();
    private readonly List<Entry> running = new();
    private readonly Log log;
    private long nextOrder;
    private int pumpThread = -1;

    public MainThreadQueue(Log log) => this.log = log;

    /// <summary>Seconds of pumped time so far.</summary>
    public double Now { get; private set; }

    /// <summary>True while calls are being run; every service event fires inside this window.</summary>
    public bool IsPumping { get; private set; }

    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Runs the action on the next pump.</summary>
    public void Post(Action action) => Post(0f, action);

    /// <summary>Runs the action on the first pump at which the given seconds of pumped time have passed.</summary>
    public void Post(float delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // NaN and negative delays mean "as soon as possible"; an infinite one never comes.
        double delay = delaySeconds > 0 ? delaySeconds : 0;
        lock (gate) pending.Add(new Entry { Due = Now + delay, Order = nextOrder++, Action = action });
    }

    /// <summary>Advances pumped time and runs every call that is due, in due order. Main thread only.</summary>
    public void Pump(float unscaledDeltaSeconds)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (pumpThread < 0) pumpThread = thread;
        else if (pumpThread != thread) throw new InvalidOperationException("Service events are pumped on the main thread only.");
        if (IsPumping) throw new InvalidOperationException("The service queue is already pumping.");

        lock (gate)
        {
            if (unscaledDeltaSeconds > 0 && float.IsFinite(unscaledDeltaSeconds)) Now += unscaledDeltaSeconds;
            int kept = 0;
            for (int i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                if (e.Due <= Now) running.Add(e);
                else pending[kept++] = e;
            }
            pending.RemoveRange(kept, pending.Count - kept);
        }
        if (running.Count == 0) return;
        if (running.Count > 1) running.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));

        IsPumping = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                // One failing handler must not hold back the other events.
                try { running[i].Action(); }
                catch (Exception ex) { log.Error($"Service event handler failed: {ex}"); }
            }
        }
        finally
        {
            running.Clear();
            IsPumping = false;
        }
    }
}
