using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Gives the level's moments their weight by watching what the game already does: a landing puffs dust and
/// squashes the runner (a hard one shakes the camera), a knock-out stops time for a blink with a white flash and
/// stars, the grab of the win slows the game down. It changes nothing that the game's rules read: the effects
/// are pooled objects it moves, the runner's model scale and the camera's shake.
/// </summary>
public sealed class LevelMoments : Behaviour
{
    /// <summary>Falls shorter than this (seconds in the air) land without dust.</summary>
    public const float LandingAirTime = 0.3f;
    /// <summary>Falls longer than this shake the camera.</summary>
    public const float HardLandingAirTime = 0.7f;
    /// <summary>The landing squash: how much the runner flattens, and for how long (game seconds).</summary>
    public const float SquashAmount = 0.22f, SquashDuration = 0.18f;
    public const float LandingShake = 0.12f, KnockOutShake = 0.22f;

    [SceneData] private ParticleEffect? dust;
    [SceneData] private ParticleEffect? stars;

    private TimeWarp? warp;
    private LevelManager? level;
    private PlayerHuman? player;
    private readonly List<Human> humans = new();
    private readonly List<bool> killed = new();
    private bool wasOnGround = true, wasHanging, started;
    private float airTime, squashTimer = -1f, squashStrength;
    private Transform? squashed;
    private Vector3 squashedScale = Vector3.One;

    internal float SquashTimer => squashTimer;

    protected override void Start()
    {
        warp = GetComponent<TimeWarp>();
        level = LevelManager.Instance;
        player = level.Player;
        if (level.ActiveLevelType is { } set)
            humans.AddRange(set.SceneObject.GetComponentsInChildren<Human>(includeInactive: true));
        foreach (var h in humans) killed.Add(h.IsKilled);
        started = true;
    }

    protected override void LateUpdate()
    {
        if (!started || level == null || player == null || player.IsDestroyed) return;
        WatchLanding(player);
        WatchKnockOuts();
        WatchGrab(player);
        Squash();
    }

    private void WatchLanding(PlayerHuman p)
    {
        if (!level!.IsStart) return;
        bool onGround = p.IsOnGround;
        if (!onGround) airTime += Time.DeltaTime;
        else
        {
            if (!wasOnGround && airTime > LandingAirTime && !p.IsSwimming && !p.IsGoal) Landed(p, airTime);
            airTime = 0;
        }
        wasOnGround = onGround;
    }

    private void Landed(PlayerHuman p, float air)
    {
        if (dust != null)
        {
            dust.Transform.Position = p.Transform.Position + new Vector3(0, 0.05f, 0);
            dust.Play();
        }
        StartSquash(p.Model.Transform, Math.Clamp(air / HardLandingAirTime, 0.5f, 1f));
        if (air > HardLandingAirTime) MainCamera.Instance.Shake(LandingShake);
    }

    private void WatchKnockOuts()
    {
        for (int i = 0; i < humans.Count; i++)
        {
            var h = humans[i];
            if (h.IsDestroyed) continue;
            if (h.IsKilled && !killed[i]) KnockedOut(h);
            killed[i] = h.IsKilled;
        }
    }

    private void KnockedOut(Human h)
    {
        warp?.HitStop(TimeWarp.KnockOutHitStop);
        if (stars != null)
        {
            stars.Transform.Position = h.Transform.Position + new Vector3(0, 1.6f, 0);
            stars.Play();
        }
        UIManager.Instance.Flash();
        MainCamera.Instance.Shake(KnockOutShake);
    }

    private void WatchGrab(PlayerHuman p)
    {
        bool hanging = p.IsHangGoalRope;
        if (hanging && !wasHanging) warp?.SlowMotion(TimeWarp.WinSlowScale, TimeWarp.WinSlowHold, TimeWarp.WinSlowRelease);
        wasHanging = hanging;
    }

    private void StartSquash(Transform model, float strength)
    {
        // A squash still running is put back first, so the model never keeps a squashed scale.
        if (squashed != null && squashTimer >= 0) squashed.LocalScale = squashedScale;
        squashed = model;
        squashedScale = model.LocalScale;
        squashStrength = strength;
        squashTimer = 0;
    }

    /// <summary>Flattens and widens the model, then springs it back past its size and home.</summary>
    private void Squash()
    {
        if (squashed == null || squashTimer < 0) return;
        squashTimer += Time.DeltaTime;
        float u = squashTimer / SquashDuration;
        if (u >= 1f || squashed.SceneObject.IsDestroyed)
        {
            if (!squashed.SceneObject.IsDestroyed) squashed.LocalScale = squashedScale;
            squashTimer = -1f;
            return;
        }
        // Down at once, then a damped swing back: 1 → −0.3 → 0.
        float a = SquashAmount * squashStrength * PortableMath.Cos(u * MathF.PI * 1.5f) * (1f - u);
        squashed.LocalScale = squashedScale * new Vector3(1f + a * 0.6f, 1f - a, 1f + a * 0.6f);
    }

    protected override void OnDisable()
    {
        if (squashed != null && !squashed.SceneObject.IsDestroyed && squashTimer >= 0) squashed.LocalScale = squashedScale;
        squashTimer = -1f;
    }
}
