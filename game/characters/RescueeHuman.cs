using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A stranded human: rescued when the player comes close, loses the level when the water reaches it.</summary>
public sealed class RescueeHuman : Behaviour
{
    [SceneData] private Transform? cameraPosition;
    [SceneData] private AnimationController? animator;
    [SceneData] private Transform? helpBallon;
    private UIRescueeIndicator? indicator;
    private bool isRescued;
    private float rescueMoveDuration = 0.5f;
    private float rescueRange = 2f;
    // The burst of glints at the rescue; optional.
    [SceneData] private ParticleEffect? rescueBurst;

    /// <summary>Riders stack up the neck one above the other, this far apart in the neck's frame (the first at 0).</summary>
    public const float RiderSpacing = 0.95f;
    /// <summary>The arc of the glide onto the neck: how high above the straight way it hops at its middle.</summary>
    public const float HopHeight = 0.6f;
    private const float BalloonShrink = 0.1f;

    // The glide onto the neck, stepped here rather than by tweens, so a rescue makes no garbage.
    private float rideTimer = -1f, balloonTimer = -1f;
    private Vector3 rideFrom, rideTo, balloonFrom;
    private Quaternion rideFromRotation;
    private int riderIndex;

    /// <summary>Where on the stack of riders this one sits: 0 on the neck, 1 above the first, and so on.</summary>
    public int RiderIndex => riderIndex;

    public Transform CameraPosition => cameraPosition!;
    public bool IsRescued => isRescued;

    /// <summary>Counts it as rescued without the ride (tests of the level's rescue count).</summary>
    internal void MarkRescued() => isRescued = true;

    protected override void Start() => indicator = UIManager.Instance.AddRescueeIndicator(this);

    protected override void Update()
    {
        if (isRescued)
        {
            Ride();
            return;
        }
        var level = LevelManager.Instance;
        Vector3 p = Transform.Position;
        if (Vector3.Distance(level.Player.Transform.Position, p) < rescueRange)
        {
            Rescue();
            return;
        }
        if (p.Y < level.Water.GetWaterPosition(p).Y)
        {
            MainCamera.Instance.EnqueuePosition(cameraPosition!);
            // The sequence ends at once when the level is already decided; starting it only then saves the garbage.
            if (!level.IsWin && !level.IsLose) StartSequence(level.PlayerLose());
            animator?.SetBool("IsDrowned", true);
        }
    }

    /// <summary>Climbs onto the player's neck and rides along; the balloon and the arrow go.</summary>
    public void Rescue()
    {
        isRescued = true;
        var level = LevelManager.Instance;
        var neck = level.Player.Model.Neck;
        riderIndex = RidersOn(level, neck);
        Transform.SetParent(neck, keepWorldPose: true);
        rideFrom = Transform.LocalPosition;
        rideFromRotation = Transform.LocalRotation;
        rideTo = new Vector3(0, riderIndex * RiderSpacing, 0);
        rideTimer = 0;
        if (helpBallon != null)
        {
            // Its wobble stops, so the shrink alone sets its scale.
            Tweens.Kill(helpBallon.SceneObject);
            balloonFrom = helpBallon.LocalScale;
            balloonTimer = 0;
        }
        if (rescueBurst != null) rescueBurst.Play();
        animator?.SetBool("IsRescued", true);
        indicator?.SceneObject.SetActive(false);
        level.CheckHelicopterEnabled();
    }

    /// <summary>How many rescued humans already ride on this neck.</summary>
    private int RidersOn(LevelManager level, Transform neck)
    {
        int n = 0;
        foreach (var r in level.Rescuees)
            if (r != null && r != this && r.isRescued && r.Transform.Parent == neck) n++;
        return n;
    }

    /// <summary>
    /// The glide onto the neck over rescueMoveDuration with the game's default easing, hopping up in an arc on the
    /// way, and the balloon shrinking away.
    /// </summary>
    private void Ride()
    {
        float dt = Time.DeltaTime;
        if (rideTimer >= 0)
        {
            rideTimer += dt;
            float u = Math.Clamp(rideTimer / rescueMoveDuration, 0f, 1f);
            float k = Easing.Evaluate(Tweens.DefaultEase, u);
            Transform.LocalPosition = Vector3.Lerp(rideFrom, rideTo, k) + new Vector3(0, HopHeight * PortableMath.Sin(MathF.PI * u), 0);
            Transform.LocalRotation = PortableMath.Slerp(rideFromRotation, Quaternion.Identity, k);
            if (u >= 1f) rideTimer = -1f;
        }
        if (balloonTimer >= 0 && helpBallon != null)
        {
            balloonTimer += dt;
            float u = Math.Clamp(balloonTimer / BalloonShrink, 0f, 1f);
            helpBallon.LocalScale = balloonFrom * (1f - Easing.Evaluate(Tweens.DefaultEase, u));
            if (u >= 1f)
            {
                balloonTimer = -1f;
                helpBallon.SceneObject.SetActive(false);
            }
        }
    }
}
