using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A computer runner racing the player to the helicopter. It follows no path: it keeps picking random dry spots
/// in a disc on the line from the heliport towards itself, at a distance from the heliport that keeps pace with
/// the player's own, turns towards the spot at a limited speed with a little jitter, and runs on the shared
/// locomotion. With a katana it hunts the player instead. Reaching the heliport first loses the player the level.
/// </summary>
public sealed class CPUHuman : Human
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [SceneData] private float spawnRange = 4f;
    private int candidatesCount = 8;
    private float stopTimer;
    private float limit;
    private float rotateSpeed = 270f;
    private float r = 8f;
    // At run speed (8 m/s) and rotateSpeed the tightest circle has a radius of 8 / (270° in radians) = 1.70 m: a
    // spot closer than that to the centre of the circle the runner is on can only be circled. From 2 m every
    // such circle passes within reach of its spot.
    private const float ArriveDistance = 2f;
    private Vector3 nextPoint;

    // Read and set by tests.
    internal Vector3 NextPoint { get => nextPoint; set => nextPoint = value; }
    internal float Limit { get => limit; set => limit = value; }
    internal float StopTimer { get => stopTimer; set => stopTimer = value; }
    /// <summary>Where the last choice centred its disc of candidates.</summary>
    internal Vector3 DiscCentre { get; private set; }
    /// <summary>Whether the last cliff-edge frame's jump-safety question said a jump would land dry.</summary>
    internal bool LastSafetyJump { get; private set; }
    /// <summary>Frames on which the jump-safety question was asked.</summary>
    internal int SafetyJumpQuestions { get; private set; }

    protected override void Start()
    {
        var level = LevelManager.Instance;
        var player = level.Player;
        float d = player != null ? Vector3.Distance(level.Heliport.Position, player.Transform.Position) : 0f;
        limit = MathF.Max(Rng.Value * d, r + level.HeliportRange + 2f);
        Spawn();
        nextPoint = Transform.Position;
        ChoosePoint(candidatesCount);
    }

    /// <summary>A random spot within the spawn range of where the level put the runner, on the topmost ground there.</summary>
    internal void Spawn()
    {
        Vector2 q = Rng.InsideUnitCircle;
        Vector3 p = Transform.Position;
        var from = new Vector3(p.X + q.X * spawnRange, p.Y + 1000f, p.Z + q.Y * spawnRange);
        if (Physics.Raycast(from, Down, float.PositiveInfinity, GroundLayers, out var hit)) Transform.Position = hit.Point;
    }

    /// <summary>
    /// Tries c random spots in the disc of radius r around the aim and heads for the last dry one; with none
    /// dry, the runner keeps its spot.
    /// </summary>
    internal void ChoosePoint(int c)
    {
        var level = LevelManager.Instance;
        Vector3 h = level.Heliport.Position, p = Transform.Position;
        var dir = new Vector2(p.X - h.X, p.Z - h.Z);
        float len = dir.Length();
        dir = len > 0 ? dir / len : Vector2.Zero;
        Vector3 centre = h;
        var player = level.Player;
        if (player != null)
        {
            float goal = player.DistanceToGoal;
            // Aim at the runner's own distance from the goal, but within r of the player's.
            float l = Math.Clamp(limit, goal - r, goal + r);
            // Until the helicopter takes anyone, the disc stays clear of the heliport: a rival standing about
            // near the goal must not win a level the player has not yet been able to win.
            if (!level.IsHelicopterEnabled) l = MathF.Max(l, level.HeliportRange + r + 1f);
            centre.X += dir.X * l;
            centre.Z += dir.Y * l;
            if (KatanaEnabled) centre = player.Transform.Position;
        }
        DiscCentre = centre;

        var water = level.Water;
        Vector3 candidate = p;
        bool found = false;
        for (int i = 0; i < c; i++)
        {
            Vector2 q = Rng.InsideUnitCircle;
            float sx = centre.X + q.X * r, sz = centre.Z + q.Y * r;
            float w = water.GetWaterPosition(new Vector3(sx, centre.Y, sz)).Y;
            if (Physics.Raycast(new Vector3(sx, centre.Y + 1000f, sz), Down, float.PositiveInfinity, GroundLayers, out var hit)
                && w < hit.Point.Y)
            {
                candidate = hit.Point;
                found = true;
            }
        }
        if (found) nextPoint = candidate;
        StartRun();
    }

    /// <summary>Whether to choose again: the spot is reached (within 2 m across) or flooded; never while pausing.</summary>
    internal bool CheckNextPoint()
    {
        if (stopTimer > 0) return false;
        Vector3 p = Transform.Position;
        float dx = nextPoint.X - p.X, dz = nextPoint.Z - p.Z;
        if (dx * dx + dz * dz < ArriveDistance * ArriveDistance) return true;
        return LevelManager.Instance.Water.GetWaterPosition(nextPoint).Y > nextPoint.Y;
    }

    protected override void Update()
    {
        if (IsKilled) return;
        var level = LevelManager.Instance;
        if (!level.IsWin && !level.IsLose
            && Vector3.Distance(Transform.Position, level.Heliport.Position) < level.HeliportRange)
        {
            // No enabled helicopter needed: the rival simply got there first.
            StartSequence(level.PlayerLose());
            Goal();
            if (!MainCamera.IsNull()) MainCamera.Instance.ShowRival(this);
        }
        if (IsGoal)
        {
            GoalRunUpdate();
            return;
        }

        if (IsRunning && CheckNextPoint())
        {
            if (Rng.Value < 0.05f)
            {
                stopTimer = Rng.Value * 0.5f;
                StopRun();
            }
            else ChoosePoint(candidatesCount);
        }

        Steer(Time.DeltaTime);

        // What a runner should do at a cliff edge is not settled; it asks the question and nothing depends on it.
        if (IsOnGround && IsOnCliffEdge)
        {
            LastSafetyJump = CheckCanSafetyJump();
            SafetyJumpQuestions++;
        }

        UpdateHuman();

        stopTimer -= Time.DeltaTime;
        if (stopTimer <= 0) StartRun();
    }

    /// <summary>Turns towards the spot, jittered by up to half a metre across, at most rotateSpeed × dt.</summary>
    private void Steer(float dt)
    {
        float a = Rng.Value, b = Rng.Value;
        Vector3 p = Transform.Position;
        // Headings live in the root's frame: a root the level turned must still face the spot.
        Vector3 aim = Transform.InverseTransformDirection(new Vector3(a - 0.5f + (nextPoint.X - p.X), 0f, b - 0.5f + (nextPoint.Z - p.Z)));
        float target = PortableMath.Atan2(aim.X, aim.Z) * Mathf.Rad2Deg;
        float current = Heading;
        float max = rotateSpeed * dt;
        float turn = Math.Clamp(Mathf.DeltaAngle(current, target), -max, max);
        RotateImmediately(current + turn);
    }

    /// <summary>The model's local yaw, in degrees.</summary>
    internal float Heading => Mathf.Heading(Vector3.Transform(Vector3.UnitZ, Model.Transform.LocalRotation));
}
