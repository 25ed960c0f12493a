/*
 * Forwards start, fail and complete events to the analytics service. The public overloads differ
 * only in status and number of names, and all end in Send, which looks up the service hub at each
 * call. The object is kept across scene loads, so the ready flag set in Update carries over too.
 */
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>Passes progression events (one to three names, outermost first) to the analytics service.</summary>
public sealed class AnalyticsController : Singleton<AnalyticsController>
{
    private int gameMode;
    private bool isReady;

    public int GameMode { get => gameMode; set => gameMode = value; }
    public bool IsReady => isReady;

    protected override void Start() => Runtime.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        // Latches: once the init scene has been seen the flag stays true in later scenes, and the
        // first test then spares the GameManager lookup on each frame.
        if (!isReady && GameManager.Instance.IsInitScene) isReady = true;
    }

    public void SendStartEvent(string prg1) => Send(ProgressionStatus.Start, prg1);
    public void SendStartEvent(string prg1, string prg2) => Send(ProgressionStatus.Start, prg1, prg2);
    public void SendStartEvent(string prg1, string prg2, string prg3) => Send(ProgressionStatus.Start, prg1, prg2, prg3);
    public void SendFailEvent(string prg1) => Send(ProgressionStatus.Fail, prg1);
    public void SendFailEvent(string prg1, string prg2) => Send(ProgressionStatus.Fail, prg1, prg2);
    public void SendFailEvent(string prg1, string prg2, string prg3) => Send(ProgressionStatus.Fail, prg1, prg2, prg3);
    public void SendCompleteEvent(string prg1) => Send(ProgressionStatus.Complete, prg1);
    public void SendCompleteEvent(string prg1, string prg2) => Send(ProgressionStatus.Complete, prg1, prg2);
    public void SendCompleteEvent(string prg1, string prg2, string prg3) => Send(ProgressionStatus.Complete, prg1, prg2, prg3);

    /// <summary>
    /// Names not given go out as null. Without a service hub the event is dropped, not queued for
    /// later.
    /// </summary>
    private void Send(ProgressionStatus status, string prg1, string? prg2 = null, string? prg3 = null) =>
        Runtime.GetService<ServiceHub>()?.Analytics.NewProgressionEvent(status, prg1, prg2, prg3);
}
