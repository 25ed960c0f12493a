using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The human the player steers with one finger: a drag heads the human where the finger leads (relative to the
/// camera pivot), lifting the finger stops it; on the motor boat the same drag steers the boat. Also keeps the swim
/// counter and climb meter in step.
/// </summary>
public sealed partial class PlayerHuman : Human
{
    // The counter shows whole seconds 0…5: keep their texts so a swimming frame allocates nothing.
    private static readonly string[] CounterTexts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    [SceneData] private Transform? cameraOrigin;
    [SceneData] private Transform? cameraPosition;
    [SceneData] private List<MaskObject> masks = new();
    private bool prevTouch;
    private Vector2 prevTouchPosition;
    private float minTouchMove = 0.1f;
    private float climbMeterEnableLag = 0.1f;
    private float climbMeterEnableLagTimer;
    private float swimCounterEnableLag = 0.1f;
    private float distanceToGoal;
    private bool updateDistanceToGoal = true;
    private float controlAngle;

    public Transform CameraOrigin => cameraOrigin!;
    public Transform CameraPosition => cameraPosition!;

    /// <summary>Horizontal distance to the heliport; one value per frame for every reader.</summary>
    public float DistanceToGoal
    {
        get
        {
            if (updateDistanceToGoal)
            {
                Vector3 a = LevelManager.Instance.Heliport.Position, b = Transform.Position;
                distanceToGoal = new Vector2(a.X - b.X, a.Z - b.Z).Length();
                updateDistanceToGoal = false;
            }
            return distanceToGoal;
        }
    }

    internal float ControlAngle => controlAngle;
    internal Vector2 TouchAnchor => prevTouchPosition;

    /// <summary>Shows exactly the mask models of the selected mask.</summary>
    public void UpdateMask() => ShowMask(SaveDataManager.SelectedMask);

    internal void ShowMask(int id)
    {
        foreach (var m in masks) m.SceneObject.SetActive(m.Id == id);
    }

    protected override void Start()
    {
        GroundLayers = Layers.PlayerGroundMask;
        UpdateMask();
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (!level.IsWin && !level.IsLose
            && Vector3.Distance(Transform.Position, level.Heliport.Position) < level.HeliportRange
            && level.IsHelicopterEnabled)
        {
            StartSequence(level.PlayerWin());
            Goal();
        }
        if (IsGoal)
        {
            GoalRunUpdate();
            return;
        }
        // The sequence ends at once when the level is already decided; starting it only then saves the garbage.
        if ((IsDrowned || IsKilled) && !level.IsWin && !level.IsLose) StartSequence(level.PlayerLose());
        var ui = UIManager.Instance;
        if (level.IsWin || level.IsLose)
        {
            ui.SetSwimCounterText("");
            if (ridingMotorBoat != null) StayAboard(ridingMotorBoat);
            return;
        }

        if (GetTouchPosition(out Vector2 touch))
        {
            if (level.IsReady) level.IsStart = true;
            if (prevTouch)
            {
                if (Drag(ref prevTouchPosition, touch, minTouchMove * Screen.Width, PivotYaw, ref controlAngle))
                {
                    Steer();
                    StartRun();
                    if (level.GameTimer > 5f) ui.SetControlTutorialActive(false);
                }
                else Steer();
            }
            else prevTouchPosition = touch;
            prevTouch = true;
        }
        else
        {
            if (prevTouch && ridingMotorBoat != null) ridingMotorBoat.Control(false, 0);
            StopRun();
            prevTouch = false;
        }

        // On the seat the boat carries the human; boarding still runs the human's own step.
        if (isRide && ridingMotorBoat != null) SitOnBoat(ridingMotorBoat);
        else UpdateHuman();

        ui.SetSwimCounterText(SwimCounterText(IsSwimming && ridingMotorBoat == null, SwimTime, swimCounterEnableLag, DrownStartTime));

        if (IsClimbing && !IsSwimming)
        {
            if (climbMeterEnableLagTimer > climbMeterEnableLag)
            {
                ui.SetClimbTimeMeterEnable(true);
                ui.SetClimbLimitMeterAmount(ClimbTime / ClimbTimeLimit);
            }
            else climbMeterEnableLagTimer += Time.DeltaTime;
        }
        else
        {
            climbMeterEnableLagTimer = 0;
            ui.SetClimbTimeMeterEnable(false);
        }

        // The camera pivot stays where the human drowned.
        if (IsDrowned && cameraOrigin != null && cameraOrigin.Parent != null) cameraOrigin.SetParent(null, keepWorldPose: true);
        updateDistanceToGoal = true;
    }

    private float PivotYaw => cameraOrigin == null ? 0f : Mathf.EulerAngles(cameraOrigin.LocalRotation).Y;

    /// <summary>
    /// One frame of a held finger. When it has moved more than 0.1 px from the anchor: the heading becomes the
    /// direction from anchor to finger (0° straight up the screen, 90° to the right) plus the pivot's yaw, and the
    /// anchor is pulled to leash pixels behind the finger. Answers whether the finger moved.
    /// </summary>
    internal static bool Drag(ref Vector2 anchor, Vector2 touch, float leash, float pivotYaw, ref float controlAngle)
    {
        Vector2 d = touch - anchor;
        float len = d.Length();
        if (!(len > 0.1f)) return false;
        controlAngle = PortableMath.Atan2(d.X, d.Y) * Mathf.Rad2Deg + pivotYaw;
        anchor = touch - d / len * leash;
        return true;
    }

    /// <summary>Whole seconds left before drowning starts, never below 0; empty until swimming has lasted past the lag.</summary>
    internal static string SwimCounterText(bool swimming, float swimTime, float lag, float drownStartTime)
    {
        if (!swimming || !(swimTime > lag)) return "";
        int left = Math.Max((int)MathF.Ceiling(drownStartTime - swimTime), 0);
        return left < CounterTexts.Length ? CounterTexts[left] : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The mouse in the editor, the first touch on a device (both come from the same input here).</summary>
    private bool GetTouchPosition(out Vector2 p)
    {
        p = Vector2.Zero;
        if (Runtime.IsEditor)
        {
            if (!Input.GetMouseButton(0)) return false;
            p = Input.MousePosition;
            return true;
        }
        if (Input.TouchCount <= 0) return false;
        p = Input.TouchPosition;
        return true;
    }
}
