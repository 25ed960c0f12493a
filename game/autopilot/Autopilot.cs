using System.Globalization;
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>One level the autopilot played.</summary>
public readonly record struct AutopilotResult(int ListIndex, string DisplayText, bool Won, float Seconds)
{
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\t{3:F1} s", ListIndex, DisplayText, Won ? "win" : "lose", Seconds);
}

/// <summary>
/// Plays the game through the same pointer a person uses: it is the runtime's input source. Each frame, before
/// the game reads its input, it looks at the level and decides what the finger does: press Play, then drag
/// towards the next waypoint of the active level type's <see cref="AutopilotRoute"/> (a leash drag, exactly as
/// the player control reads it; on the boat the same drag steers it, and the route's get-off points press the
/// get-off button), then press the result buttons at their place on the screen: after a win the double-up video
/// when one is offered (then Next), otherwise no thanks; after a loss skip (or retry). It records one
/// <see cref="AutopilotResult"/> per level it leaves.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private enum Phase { WaitLevel, PressPlay, WaitStart, Run, Result, DoubleUp, Leaving }

    // Frames between the double-up tap and Next: the video's reward arrives and its coins fly in.
    private const int DoubleUpWatchFrames = 90;

    private readonly Runtime runtime;
    private readonly ScriptedInput finger = new();
    private readonly List<Button> buttons = new();
    private readonly List<AutopilotResult> results = new();

    private Phase phase = Phase.WaitLevel;
    private LevelManager? level;
    private AutopilotRoute? route;
    private int waypoint;
    private int listIndex;
    private string displayText = "";
    private bool won;
    private float endTime;
    private float runStart;

    // The finger, and the anchor the player control trails behind it (mirrored, so a drag can be aimed exactly).
    private bool down;
    private Vector2 position, anchor;
    private float commanded = float.NaN;
    private int releaseFrames;

    // A click in progress: press on one frame, release on the next.
    private Button? clicking, lastClicked;
    private int clickStep, clickFrame;

    public Autopilot(Runtime runtime) => this.runtime = runtime;

    /// <summary>Levels played so far, in order.</summary>
    public IReadOnlyList<AutopilotResult> Results => results;
    /// <summary>Called as each level is left.</summary>
    public event Action<AutopilotResult>? LevelPlayed;
    /// <summary>After a loss: retry the level (true) or skip it (false, the default: the list is played in order).</summary>
    public bool RetryOnLose { get; set; }
    /// <summary>After a win: watch the double-up video when one is offered (the default), or always take no thanks.</summary>
    public bool DoubleUpWhenOffered { get; set; } = true;
    /// <summary>Stop touching anything after the result of a level is known (tests that press buttons themselves).</summary>
    public bool LeaveResultButtons { get; set; }
    /// <summary>Seconds of play to wait, touching nothing, before running (a player who hesitates).</summary>
    public float StartDelay { get; set; }
    /// <summary>Degrees the wanted heading may drift from the last drag before the finger moves again.</summary>
    public float SteerTolerance { get; set; } = 2f;
    public bool IsRunning => phase == Phase.Run;
    /// <summary>Every entry of the level list has been played once.</summary>
    public bool HasPlayedList => !Singleton<GameManager>.IsNull() && results.Count >= GameManager.Instance.LevelCount;

    /// <summary>Where on the screen (pixels, origin bottom left) a person would tap a button; null if unknown.</summary>
    public Func<Button, Vector2?> ButtonScreenPoint { get; set; } = DefaultButtonScreenPoint;

    public void Poll(Time time, ref InputFrame frame)
    {
        try { Decide(); }
        catch (Exception ex) { runtime.Log.Error($"Autopilot: {ex}"); }
        finger.Poll(time, ref frame);
    }

    private void Decide()
    {
        if (clicking != null) { StepClick(); return; }

        var current = Singleton<LevelManager>.IsNull() ? runtime.FindObjectOfType<LevelManager>() : LevelManager.Instance;
        if (current == null || current.IsDestroyed) { phase = Phase.WaitLevel; Lift(); return; }
        if (current != level) BeginLevel(current);

        switch (phase)
        {
            case Phase.PressPlay:
                var play = Find(ui => ui.PlayButton, "OnClickPlayButton");
                if (play != null && Clickable(play)) { Click(play); phase = Phase.WaitStart; }
                break;
            case Phase.WaitStart:
                if (level!.IsWin || level.IsLose) EndRun();
                else if (level.IsStart) { phase = Phase.Run; runStart = level.GameTimer; }
                else RetryClickIfIgnored();
                break;
            case Phase.Run:
                if (level!.IsWin || level.IsLose) { EndRun(); break; }
                if (level.GameTimer - runStart < StartDelay) break;
                Steer();
                break;
            case Phase.Result:
                if (LeaveResultButtons) break;
                var doubleUp = won && DoubleUpWhenOffered && VideoAvailable ? Find(ui => ui.DoubleUpButton, "OnClickDoubleUpButton") : null;
                if (doubleUp != null && Clickable(doubleUp))
                {
                    Click(doubleUp);
                    phase = Phase.DoubleUp;
                    break;
                }
                var next = won ? Find(ui => ui.NoThanksButton, "OnClickNoThanksButton")
                         : RetryOnLose ? Find(ui => ui.RetryButton, "OnClickRetryButton") : Find(ui => ui.SkipButton, "OnClickSkipButton");
                if (next != null && Clickable(next))
                {
                    Record();
                    Click(next);
                    phase = Phase.Leaving;
                }
                break;
            case Phase.DoubleUp:
                var subNext = Find(ui => ui.SubNextButton, "OnClickSubNextButton");
                if (subNext != null && Clickable(subNext) && runtime.Time.FrameCount - clickFrame > DoubleUpWatchFrames)
                {
                    Record();
                    Click(subNext);
                    phase = Phase.Leaving;
                }
                else RetryClickIfIgnored();
                break;
            case Phase.Leaving:
                RetryClickIfIgnored();
                break;
        }
    }

    private bool VideoAvailable => runtime.GetService<ServiceHub>()?.Ads.IsRewardedVideoAvailable() == true;

    private void BeginLevel(LevelManager current)
    {
        level = current;
        route = FindRoute(current);
        waypoint = 0;
        commanded = float.NaN;
        listIndex = SaveDataManager.CurrentLevel;
        displayText = "";
        buttons.Clear();
        found.Clear();
        lastClicked = null;
        runtime.FindObjectsOfType<Button>(includeInactive: true).ForEach(buttons.Add);
        Lift();
        phase = Phase.PressPlay;
    }

    private static AutopilotRoute? FindRoute(LevelManager level)
    {
        return level.ActiveLevelType?.SceneObject.GetComponentInChildren<AutopilotRoute>();
    }

    private void EndRun()
    {
        Lift();
        won = level!.IsWin;
        endTime = level.GameTimer;
        displayText = level.DisplayLevelText;
        phase = Phase.Result;
        if (LeaveResultButtons) Record();
    }

    private void Record()
    {
        var r = new AutopilotResult(listIndex, displayText, won, endTime);
        results.Add(r);
        LevelPlayed?.Invoke(r);
    }

    // ---------------------------------------------------------------- steering

    private void Steer()
    {
        var player = level!.Player;
        if (route == null || route.Count == 0 || player == null) { Lift(); return; }
        var p = player.Transform.Position;
        while (waypoint < route.Count - 1 && Horizontal(route.WorldPoint(waypoint) - p).Length() < route.ReachRadius)
        {
            if (route.IsGetOffPoint(waypoint) && player.RidingMotorBoat != null)
            {
                // Off the boat here, once the rider has settled on the seat (a press while boarding does nothing).
                var getOff = Find(ui => ui.GetOffButton, "OnClickGetOffButton");
                if (player.IsRide && getOff != null && Clickable(getOff))
                {
                    waypoint++;
                    Click(getOff);
                }
                return;
            }
            waypoint++;
        }
        var to = Horizontal(route.WorldPoint(waypoint) - p);
        if (to.LengthSquared() < 1e-6f) return;

        // The drag's screen direction is the wanted heading seen from the camera pivot's heading.
        float wanted = Mathf.Heading(new Vector3(to.X, 0, to.Y)) - Mathf.Heading(player.CameraOrigin.Forward);
        float width = runtime.Screen.Width, height = runtime.Screen.Height;
        float leash = 0.1f * width;

        if (releaseFrames > 0) { releaseFrames--; if (releaseFrames == 0) PressAt(new Vector2(width / 2, height / 2)); return; }
        if (!down) { PressAt(new Vector2(width / 2, height / 2)); return; }
        if (!float.IsNaN(commanded) && MathF.Abs(Mathf.DeltaAngle(commanded, wanted)) <= SteerTolerance) return;

        var dir = new Vector2(PortableMath.Sin(wanted * Mathf.Deg2Rad), PortableMath.Cos(wanted * Mathf.Deg2Rad));
        var target = anchor + dir * leash * 1.05f;
        if (!OnScreen(target, width, height, leash) && SafeToLift(player))
        {
            // The finger has wandered to the edge: lift it and put it down in the middle again.
            Lift();
            releaseFrames = 1;
            return;
        }
        MoveTo(target, leash);
        commanded = wanted;
    }

    private static bool SafeToLift(PlayerHuman player) => player.IsOnGround && !player.IsClimbing && !player.IsOnCliffEdge;

    private static bool OnScreen(Vector2 p, float w, float h, float margin) =>
        p.X > margin && p.X < w - margin && p.Y > margin && p.Y < h - margin;

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    private void PressAt(Vector2 p)
    {
        down = true;
        position = anchor = p;
        commanded = float.NaN;
        finger.Press(p);
    }

    private void MoveTo(Vector2 p, float leash)
    {
        // The player control re-anchors the leash behind the finger after each move of more than 0.1 px.
        if (Vector2.Distance(anchor, p) > 0.1f)
        {
            var back = anchor - p;
            anchor = p + (back.LengthSquared() > 0 ? Vector2.Normalize(back) : Vector2.Zero) * leash;
        }
        position = p;
        finger.Move(p);
    }

    private void Lift()
    {
        down = false;
        commanded = float.NaN;
        finger.Release();
    }

    // ---------------------------------------------------------------- buttons

    private static bool Clickable(Button b) => b.IsActiveAndEnabled && b.Interactable;

    private void Click(Button b)
    {
        Lift();
        clicking = b;
        lastClicked = b;
        clickStep = 0;
        clickFrame = runtime.Time.FrameCount;
    }

    // A tap that did not take (something lay over the button for a moment) is tried again, as a person would.
    private void RetryClickIfIgnored()
    {
        if (lastClicked != null && Clickable(lastClicked) && runtime.Time.FrameCount - clickFrame > 60) Click(lastClicked);
    }

    private void StepClick()
    {
        var b = clicking!;
        if (clickStep == 0)
        {
            var at = b.IsDestroyed ? null : ButtonScreenPoint(b);
            if (at == null)
            {
                // No place on the screen known for it: press it directly.
                b.Click();
                clicking = null;
                return;
            }
            finger.Press(at.Value);
            clickStep = 1;
        }
        else
        {
            finger.Release();
            clicking = null;
        }
    }

    private readonly Dictionary<string, Button> found = new();

    /// <summary>The button whose scene handler is that method: among the buttons seen so far, else the UI manager's.</summary>
    private Button? Find(Func<UIManager, SceneObject?> uiButton, string handler)
    {
        if (found.TryGetValue(handler, out var known) && !known.IsDestroyed) return known;
        var b = Search(uiButton, handler);
        if (b != null) found[handler] = b;
        return b;
    }

    private Button? Search(Func<UIManager, SceneObject?> uiButton, string handler)
    {
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.CallsMethod(handler)) return b;
        if (Singleton<UIManager>.IsNull()) return null;
        return uiButton(UIManager.Instance)?.GetComponentInChildren<Button>(includeInactive: true);
    }

    // The centre of the button's rectangle on the screen, where a finger would tap it.
    private static Vector2? DefaultButtonScreenPoint(Button b) => UiSystem.ScreenCenterOf(b.SceneObject);
}
