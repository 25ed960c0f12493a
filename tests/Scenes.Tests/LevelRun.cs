using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>
/// The real game headless: the real scene files from the init scene on, the real services with a fresh save
/// folder, started at one entry of the level list and stepped at 60 frames per second; optionally under the
/// autopilot, otherwise with a scripted pointer.
/// </summary>
internal sealed class LevelRun : TestWorld
{
    public Autopilot? Pilot { get; }

    /// <param name="ads">The run's ad service, built from the hub; none means the hub's default (no ads).</param>
    public LevelRun(int listIndex, bool autopilot = false, int seed = 1, int loopCount = 0, Func<ServiceHub, IAdService>? ads = null)
        : base(seed, save: true)
    {
        Store.SetInt("_CurrentLevel", listIndex);
        if (loopCount != 0) Store.SetInt("_LoopCount", loopCount);
        WithServices(new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f, CreateAds = ads });
        if (autopilot)
        {
            Pilot = new Autopilot(Runtime) { LeaveResultButtons = true };
            Runtime.Input.Source = Pilot;
        }
        StartGame();
        WaitUntil(() => LoadedScene != 0 && Level != null, 10, "the first level loads");
    }

    public LevelManager? Level => Runtime.FindObjectOfType<LevelManager>();
    public LevelManager L => Level!;
    public PlayerHuman Player => L.Player;

    /// <summary>The level UI's button bound to a UI manager handler ("OnClickPlayButton").</summary>
    public Button? ButtonOf(string handler) =>
        Runtime.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.CallsMethod(handler));

    /// <summary>Whether the button bound to that handler is shown and enabled.</summary>
    public bool ButtonShown(string handler) => ButtonOf(handler) is { IsActiveAndEnabled: true };

    /// <summary>Clicks a button as a person would: press and release on it.</summary>
    public void Click(string handler)
    {
        var b = ButtonOf(handler) ?? throw new InvalidOperationException($"no button for {handler}");
        Assert.True(b.IsActiveAndEnabled, $"{handler} is not shown");
        b.Click();
        Frame();
    }

    /// <summary>A hash of every object's pose and switches and of the level's flags.</summary>
    public ulong StateHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        void MixF(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f));
        void MixV(Vector3 v) { MixF(v.X); MixF(v.Y); MixF(v.Z); }
        void Walk(Transform t)
        {
            var o = t.SceneObject;
            foreach (char c in o.Name) Mix(c);
            Mix(o.ActiveSelf ? 1UL : 0UL);
            MixV(t.Position);
            var q = t.Rotation;
            MixF(q.X); MixF(q.Y); MixF(q.Z); MixF(q.W);
            foreach (var c in o.Components)
            {
                if (c is Behaviour b) Mix(b.Enabled ? 3UL : 2UL);
                if (c is Rigidbody rb) MixV(rb.Velocity);
                if (c is Human hu) Mix((ulong)((hu.IsRunning ? 1 : 0) | (hu.IsOnGround ? 2 : 0) | (hu.IsClimbing ? 4 : 0)
                    | (hu.IsSwimming ? 8 : 0) | (hu.IsDrowned ? 16 : 0) | (hu.IsGoal ? 32 : 0) | (hu.IsKilled ? 64 : 0)));
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in Runtime.Scenes.AllRoots()) Walk(root.Transform);
        var l = Level;
        if (l != null)
        {
            Mix((ulong)((l.IsWin ? 1 : 0) | (l.IsLose ? 2 : 0) | (l.IsStart ? 4 : 0) | (l.IsReady ? 8 : 0) | (l.IsHelicopterEnabled ? 16 : 0)));
            MixF(l.GameTimer);
            MixF(l.Water.WaveTime);
        }
        return h;
    }
}
