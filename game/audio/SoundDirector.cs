using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Plays the game's sounds by watching what the game already shows: the player's and the other runners' flags,
/// the rescuees, the level's result, the coin counter, button clicks, and how near the helicopter and the water
/// are. Made once in the start-up scene, it outlives every level load; it changes nothing it watches.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    private const float StepInterval = 0.27f, ClimbInterval = 0.2f, StrokeInterval = 0.6f;
    // Shorter falls than this land without a thump.
    private const float LandingAirTime = 0.35f;
    private const float CoinTickInterval = 0.05f;
    // How quickly the loops follow their targets (per second).
    private const float LoopFollow = 5f;

    private int step, jump, land, splash, swim, drown, rescue, swordPickUp, swordHit, coin, win, lose, click, rotor, rumble, motor;
    private int chipTick, rivalWarning, wipe, panelPop;
    private int lastChipTicks, lastWarnings, lastWipes, lastPops;

    private LevelManager? level;
    // The level's cast, taken once when it begins.
    private PlayerHuman? player;
    private GoalHelicopter? helicopter;
    private WaterManager? water;
    private readonly List<Human> humans = new();
    private readonly List<MotorBoat> boats = new();
    private readonly List<bool> killed = new(), armed = new();
    private RescueeHuman[] rescuees = Array.Empty<RescueeHuman>();
    private bool[] rescued = Array.Empty<bool>();
    private bool wasWin, wasLose, wasJumping, wasOnGround, wasSwimming, wasDrowning, leftFoot;
    private float airTime, dryTime, fallSpeed, stepTimer, strokeTimer;

    private UIManager? ui;
    private int lastCoins, lastClicks;
    private float coinTimer, coinQuiet;
    private int coinRun;

    private float rotorVolume, rumbleVolume, motorVolume;

    // Read by tests.
    internal float RotorVolume => rotorVolume;
    internal float RumbleVolume => rumbleVolume;
    internal float MotorVolume => motorVolume;

    protected override void Awake()
    {
        var audio = Audio;
        foreach (var recipe in SoundBank.Recipes) audio.Add(recipe);
        step = audio.Id(SoundBank.Step); jump = audio.Id(SoundBank.Jump); land = audio.Id(SoundBank.Land);
        splash = audio.Id(SoundBank.Splash); swim = audio.Id(SoundBank.Swim); drown = audio.Id(SoundBank.Drown);
        rescue = audio.Id(SoundBank.Rescue); swordPickUp = audio.Id(SoundBank.SwordPickUp); swordHit = audio.Id(SoundBank.SwordHit);
        coin = audio.Id(SoundBank.Coin); win = audio.Id(SoundBank.Win); lose = audio.Id(SoundBank.Lose); click = audio.Id(SoundBank.Click);
        rotor = audio.Id(SoundBank.Rotor); rumble = audio.Id(SoundBank.Rumble); motor = audio.Id(SoundBank.Motor);
        chipTick = audio.Id(SoundBank.ChipTick); rivalWarning = audio.Id(SoundBank.RivalWarning);
        wipe = audio.Id(SoundBank.Wipe); panelPop = audio.Id(SoundBank.PanelPop);
        lastWipes = UIScreenWipe.WipeCount; lastPops = UIPanelPop.PopCount; lastWarnings = UIRivalWarning.WarningCount;
        SoundSetting.ApplySaved(Runtime);
        lastClicks = Runtime.Ui.ClickCount;
    }

    protected override void Start() => Runtime.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy() => Audio.StopLoops();

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.M)) SoundSetting.Toggle(Runtime);
        float dt = MathF.Min(Time.DeltaTime, 0.1f);
        float realDt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);

        int clicks = Runtime.Ui.ClickCount;
        if (clicks != lastClicks) Audio.Play(click);
        lastClicks = clicks;
        WatchScreens();

        var current = Singleton<LevelManager>.IsNull() ? null : LevelManager.Instance;
        if (!ReferenceEquals(current, level)) Begin(current);
        if (level == null || player == null || player.IsDestroyed)
        {
            FollowLoops(0, 0, 0, 1, 1, realDt);
            return;
        }

        Vector3 ear = player.Transform.Position;
        WatchPlayer(player, dt);
        WatchOthers(ear);
        WatchRescuees();
        WatchResult();
        WatchCoins(realDt);
        Loops(ear, realDt);
    }

    /// <summary>A new level (or none): take its cast and start every watch from what it shows now.</summary>
    private void Begin(LevelManager? next)
    {
        level = next;
        player = null;
        helicopter = null;
        water = null;
        humans.Clear(); killed.Clear(); armed.Clear(); boats.Clear();
        rescuees = Array.Empty<RescueeHuman>();
        rescued = Array.Empty<bool>();
        ui = null;
        airTime = stepTimer = strokeTimer = 0;
        dryTime = float.PositiveInfinity;
        wasJumping = wasSwimming = wasDrowning = false;
        wasOnGround = true;
        if (next?.ActiveLevelType is not { } set) return;
        player = next.Player;
        helicopter = next.Helicopter;
        water = next.Water;
        // Once per level: the runners under its set-up, the player among them.
        humans.AddRange(set.SceneObject.GetComponentsInChildren<Human>(includeInactive: true));
        foreach (var h in humans) { killed.Add(h.IsKilled); armed.Add(h.KatanaEnabled); }
        boats.AddRange(Runtime.FindObjectsOfType<MotorBoat>(includeInactive: true));
        rescuees = next.Rescuees ?? Array.Empty<RescueeHuman>();
        rescued = new bool[rescuees.Length];
        for (int i = 0; i < rescuees.Length; i++) rescued[i] = rescuees[i] != null && rescuees[i].IsRescued;
        wasWin = next.IsWin;
        wasLose = next.IsLose;
    }

    private void WatchPlayer(PlayerHuman p, float dt)
    {
        // Before the start the runner stands where the level put it, its flags not yet worked out.
        if (!level!.IsStart) return;
        bool jumping = p.IsJumping, onGround = p.IsOnGround, swimming = p.IsSwimming, drowning = p.IsDrowning;
        if (jumping && !wasJumping) Audio.Play(jump);
        if (!onGround) airTime += dt;
        else
        {
            if (!wasOnGround && airTime > LandingAirTime && !swimming) Audio.Play(land, Math.Clamp(airTime, 0.5f, 1f));
            airTime = 0;
        }
        // A swimmer bobbing at the surface leaves the water for a moment now and then: that is no new splash.
        // A fall into the water is a full splash; water rising round the runner's feet a soft one.
        if (swimming && !wasSwimming && dryTime > 0.5f) Audio.Play(splash, Math.Clamp(-fallSpeed / 6f, 0.35f, 1f));
        fallSpeed = p.Rb?.Velocity.Y ?? 0;
        dryTime = swimming ? 0 : dryTime + dt;
        if (drowning && !wasDrowning) Audio.Play(drown);

        bool climbing = p.IsClimbing && !swimming;
        if (!p.IsGoal && p.IsRunning && (climbing || onGround && !swimming))
        {
            float interval = climbing ? ClimbInterval : StepInterval;
            stepTimer += dt;
            if (stepTimer >= interval)
            {
                stepTimer -= interval;
                leftFoot = !leftFoot;
                Audio.Play(step, climbing ? 0.35f : 0.5f, (climbing ? 1.35f : 1f) * (leftFoot ? 0.94f : 1.06f));
            }
        }
        else stepTimer = StepInterval * 0.7f; // the first step comes soon after the run starts

        if (swimming && !drowning)
        {
            strokeTimer += dt;
            if (strokeTimer >= StrokeInterval) { strokeTimer -= StrokeInterval; Audio.Play(swim, 0.8f, leftFoot ? 0.95f : 1.05f); leftFoot = !leftFoot; }
        }
        else strokeTimer = StrokeInterval * 0.5f;

        wasJumping = jumping; wasOnGround = onGround; wasSwimming = swimming; wasDrowning = drowning;
    }

    /// <summary>Sword pick-ups and hits of every runner, quieter the further from the player.</summary>
    private void WatchOthers(Vector3 ear)
    {
        for (int i = 0; i < humans.Count; i++)
        {
            var h = humans[i];
            if (h.IsDestroyed) continue;
            float near = Nearness(ear, h.Transform.Position);
            if (h.KatanaEnabled && !armed[i]) Audio.Play(swordPickUp, h is PlayerHuman ? 1f : 0.6f * near);
            if (h.IsKilled && !killed[i]) Audio.Play(swordHit, MathF.Max(near, 0.3f), 0.9f + 0.2f * (i % 3) / 2f);
            armed[i] = h.KatanaEnabled;
            killed[i] = h.IsKilled;
        }
    }

    private void WatchRescuees()
    {
        for (int i = 0; i < rescuees.Length; i++)
        {
            var r = rescuees[i];
            if (r == null || r.IsDestroyed) continue;
            if (r.IsRescued && !rescued[i]) Audio.Play(rescue);
            rescued[i] = r.IsRescued;
        }
    }

    /// <summary>The wipe between levels, panels scaling in, the rival warning and the rescue chip's tick.</summary>
    private void WatchScreens()
    {
        int wipes = UIScreenWipe.WipeCount, pops = UIPanelPop.PopCount, warnings = UIRivalWarning.WarningCount;
        if (wipes != lastWipes) Audio.Play(wipe);
        if (pops != lastPops) Audio.Play(panelPop);
        if (warnings != lastWarnings) Audio.Play(rivalWarning);
        lastWipes = wipes; lastPops = pops; lastWarnings = warnings;
        var now = Singleton<UIManager>.IsNull() ? null : UIManager.Instance;
        int ticks = now?.RescueChipTicks ?? 0;
        // A new level's chip starts again from none.
        if (now != null && ticks > lastChipTicks) Audio.Play(chipTick, 0.8f, 1f + 0.12f * Math.Min(ticks - 1, 4));
        lastChipTicks = ticks;
    }

    private void WatchResult()
    {
        bool isWin = level!.IsWin, isLose = level.IsLose;
        if (isWin && !wasWin) Audio.Play(win);
        if (isLose && !wasLose && !isWin) Audio.Play(lose);
        wasWin = isWin;
        wasLose = isLose;
    }

    /// <summary>The counter's count-up ticks, a little higher with each tick of one run of counting.</summary>
    private void WatchCoins(float realDt)
    {
        var now = Singleton<UIManager>.IsNull() ? null : UIManager.Instance;
        if (!ReferenceEquals(now, ui))
        {
            ui = now;
            if (now != null) lastCoins = now.DisplayCoinCount;
            return;
        }
        if (ui == null) return;
        coinTimer -= realDt;
        int shown = ui.DisplayCoinCount;
        if (shown != lastCoins)
        {
            coinQuiet = 0;
            if (coinTimer <= 0)
            {
                Audio.Play(coin, 0.8f, 1f + 0.015f * Math.Min(coinRun, 40));
                coinTimer = CoinTickInterval;
                coinRun++;
            }
            lastCoins = shown;
        }
        else if ((coinQuiet += realDt) > 0.4f) coinRun = 0;
    }

    private void Loops(Vector3 ear, float realDt)
    {
        var lv = level!;
        float rotorTarget = 0, rotorPitch = 1, rumbleTarget = 0;
        var heli = helicopter;
        if (heli != null && !heli.IsDestroyed)
        {
            float d = Vector3.Distance(ear, heli.Transform.Position);
            rotorTarget = 0.85f / (1f + d * d / 150f);
            if (heli.IsTakeOff) rotorPitch = 1f + MathF.Min(heli.TakeOffTimer * 0.08f, 0.25f);
        }
        if (water != null && !water.IsDestroyed)
        {
            // Calm before the start; then the nearer the wave below the player, the louder.
            float gap = ear.Y - water.GetWaterPosition(ear).Y;
            rumbleTarget = lv.IsStart ? 0.15f + 0.65f * Math.Clamp(1f - gap / 10f, 0f, 1f) : 0.08f;
            if (lv.IsWin || lv.IsLose) rumbleTarget *= 0.4f;
        }
        float motorTarget = BoatMotor(out float motorPitch);
        FollowLoops(rotorTarget, rumbleTarget, motorTarget, rotorPitch, motorPitch, realDt);
    }

    /// <summary>The boat's motor: idle while it is ridden and still, louder and higher with its speed; silent unridden.</summary>
    private float BoatMotor(out float pitch)
    {
        pitch = 1f;
        foreach (var boat in boats)
        {
            if (boat.IsDestroyed || boat.Player == null) continue;
            // The boat's own throttle: its horizontal velocity as a fraction of its top speed.
            float speed = Math.Clamp(boat.HVelocity.Length(), 0f, 1f);
            pitch = 0.8f + 0.6f * speed;
            return 0.3f + 0.5f * speed;
        }
        return 0f;
    }

    private void FollowLoops(float rotorTarget, float rumbleTarget, float motorTarget, float rotorPitch, float motorPitch, float realDt)
    {
        // A frozen game (an ad on screen) is a quiet one.
        if (Time.TimeScale == 0) rotorTarget = rumbleTarget = motorTarget = 0;
        float k = MathF.Min(1f, realDt * LoopFollow);
        rotorVolume += (rotorTarget - rotorVolume) * k;
        rumbleVolume += (rumbleTarget - rumbleVolume) * k;
        motorVolume += (motorTarget - motorVolume) * k;
        Audio.SetLoop(rotor, Quiet(rotorVolume), rotorPitch);
        Audio.SetLoop(rumble, Quiet(rumbleVolume));
        Audio.SetLoop(motor, Quiet(motorVolume), motorPitch);
    }

    private static float Quiet(float v) => v < 0.003f ? 0f : v;

    private static float Nearness(Vector3 ear, Vector3 at) => 1f / (1f + Vector3.DistanceSquared(ear, at) / 100f);
}
