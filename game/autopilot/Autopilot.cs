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

    // The person of the player model: its dice, a decision waiting for its reaction delay, a lifted finger, the
    // heading last aimed at (before its miss) and the rescuee it turned back for.
    private Random? dice;
    private float pendingAt = float.NaN, pendingHeading, pendingAimed, aimed = float.NaN;
    private float pressAt = float.NaN, liftedUntil, getOffAt = float.NaN;
    private RescueeHuman? detour;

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
    /// <summary>Play as this person rather than exactly (null: exactly); its dice are seeded by <see cref="ModelSeed"/>.</summary>
    public PlayerModel? Model { get; set; }
    public int ModelSeed { get; set; } = 1;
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
        dice = Model != null ? new Random(ModelSeed) : null;
        pendingAt = pressAt = getOffAt = aimed = float.NaN;
        liftedUntil = 0;
        detour = null;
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
        while (waypoint < route.Count - 1 && Reached(p))
        {
            if (route.IsGetOffPoint(waypoint) && player.RidingMotorBoat != null)
            {
                // Off the boat here, once the rider has settled on the seat (a press while boarding does nothing).
                var getOff = Find(ui => ui.GetOffButton, "OnClickGetOffButton");
                if (player.IsRide && getOff != null && Clickable(getOff) && Reacted(ref getOffAt))
                {
                    waypoint++;
                    Click(getOff);
                }
                return;
            }
            waypoint++;
        }
        var to = Horizontal(Target(player, p) - p);
        if (to.LengthSquared() < 1e-6f) return;

        // The drag's screen direction is the wanted heading seen from the camera pivot's heading.
        float wanted = Mathf.Heading(new Vector3(to.X, 0, to.Y)) - Mathf.Heading(player.CameraOrigin.Forward);
        float width = runtime.Screen.Width, height = runtime.Screen.Height;
        float leash = 0.1f * width;

        if (releaseFrames > 0) { releaseFrames--; if (releaseFrames == 0) PressAt(new Vector2(width / 2, height / 2)); return; }
        if (dice != null && !ModelSteer(player, ref wanted)) return;
        if (!down) { PressAt(new Vector2(width / 2, height / 2)); return; }
        if (dice == null && !float.IsNaN(commanded) && MathF.Abs(Mathf.DeltaAngle(commanded, wanted)) <= SteerTolerance) return;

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

    /// <summary>
    /// The waypoint is reached within the route's radius; a person, who never aims that exactly, also counts it
    /// once past it within a few metres (else it would circle the point).
    /// </summary>
    private bool Reached(Vector3 p)
    {
        var at = Horizontal(route!.WorldPoint(waypoint) - p);
        if (at.Length() < route.ReachRadius) return true;
        if (dice == null || at.Length() > PassRadius) return false;
        var ahead = Horizontal(route.WorldPoint(waypoint + 1) - route.WorldPoint(waypoint));
        return Vector2.Dot(-at, ahead) > 0;
    }

    private const float PassRadius = 3f;

    /// <summary>Where the runner heads: the route's next waypoint, or for the model the rescuee it turned back for.</summary>
    private Vector3 Target(PlayerHuman player, Vector3 p)
    {
        if (dice == null) return route!.WorldPoint(waypoint);
        if (detour != null && (detour.IsRescued || detour.IsDestroyed))
        {
            // Fetched: on along the route from the waypoint nearest to here.
            detour = null;
            waypoint = Nearest(route!, p);
        }
        if (detour == null && waypoint == route!.Count - 1 && !level!.IsHelicopterEnabled
            && Horizontal(level.Heliport.Position - p).Length() < level.HeliportRange + route.ReachRadius)
        {
            float best = float.MaxValue;
            foreach (var r in level.Rescuees)
            {
                if (r == null || r.IsRescued) continue;
                float d = Vector3.Distance(r.Transform.Position, p);
                if (d < best) { best = d; detour = r; }
            }
        }
        return detour?.Transform.Position ?? route!.WorldPoint(waypoint);
    }

    private static int Nearest(AutopilotRoute route, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
            if (Horizontal(route.WorldPoint(i) - p).Length() < Horizontal(route.WorldPoint(best) - p).Length()) best = i;
        return best;
    }

    /// <summary>
    /// The model's finger: true when the finger goes down or drags now (<paramref name="wanted"/> then becomes the
    /// decided heading with its miss); false while it is lifted, a decision waits for its reaction, or the last
    /// drag is still close enough.
    /// </summary>
    private bool ModelSteer(PlayerHuman player, ref float wanted)
    {
        var m = Model!;
        float now = level!.GameTimer;
        if (now < liftedUntil) return false;
        if (!down)
        {
            if (!Reacted(ref pressAt)) return false;
            // Down and dragging in one movement: the first drag follows the press at once.
            pendingAt = now;
            pendingAimed = wanted;
            pendingHeading = wanted + Range(-m.HeadingError, m.HeadingError);
            return true;
        }
        if (SafeToLift(player) && dice!.NextDouble() < m.LiftsPerSecond * runtime.Time.DeltaTime)
        {
            Lift();
            liftedUntil = now + Range(m.LiftMin, m.LiftMax);
            pendingAt = float.NaN;
            return false;
        }
        if (!float.IsNaN(pendingAt))
        {
            if (now < pendingAt) return false;
            pendingAt = float.NaN;
            aimed = pendingAimed;
            wanted = pendingHeading;
            return true;
        }
        if (float.IsNaN(aimed) || MathF.Abs(Mathf.DeltaAngle(aimed, wanted)) > m.Tolerance)
        {
            pendingAimed = wanted;
            pendingHeading = wanted + Range(-m.HeadingError, m.HeadingError);
            pendingAt = now + Range(m.ReactionMin, m.ReactionMax);
        }
        return false;
    }

    /// <summary>True once a reaction delay has passed since the first ask (at once without a model); then ready for the next.</summary>
    private bool Reacted(ref float at)
    {
        if (dice == null) return true;
        float now = level!.GameTimer;
        if (float.IsNaN(at)) at = now + Range(Model!.ReactionMin, Model.ReactionMax);
        if (now < at) return false;
        at = float.NaN;
        return true;
    }

    private float Range(float a, float b) => a + (float)dice!.NextDouble() * (b - a);

    private static bool SafeToLift(PlayerHuman player) => player.IsOnGround && !player.IsClimbing && !player.IsOnCliffEdge;

    private static bool OnScreen(Vector2 p, float w, float h, float margin) =>
        p.X > margin && p.X < w - margin && p.Y > margin && p.Y < h - margin;

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    private void PressAt(Vector2 p)
    {
        down = true;
        position = anchor = p;
        commanded = aimed = float.NaN;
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
