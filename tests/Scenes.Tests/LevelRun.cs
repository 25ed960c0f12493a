using System.Numerics;
using System.Reflection;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>
/// The real game headless: the real scene files from the init scene on, the real services with a fresh save
/// folder, started at one entry of the level list and stepped at 60 frames per second; optionally under the
/// autopilot, otherwise with a scripted pointer.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float Dt = 1 / 60f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidechase-level-" + Guid.NewGuid().ToString("N"));

    public Runtime Runtime { get; }
    public SettingsStore Store { get; }
    public ServiceHub Hub { get; }
    public ScriptedInput Input { get; } = new();
    public Autopilot? Pilot { get; }

    public LevelRun(int listIndex, bool autopilot = false, int seed = 1, int loopCount = 0)
    {
        Runtime = new Runtime(seed, Input);
        Store = SettingsStore.Open(folder, Runtime.Log);
        Store.SetInt("_CurrentLevel", listIndex);
        if (loopCount != 0) Store.SetInt("_LoopCount", loopCount);
        Runtime.Settings = Store;
        Hub = new ServiceHub(folder, Runtime.Log, new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 0.5f });
        Runtime.AddService(Hub);
        Runtime.Scenes.Source = new SceneFileSource(Path.Combine(AppContext.BaseDirectory, "scenes"), GameAssembly.Catalog);
        var services = new SceneObject(Runtime, "Services");
        services.AddComponent<SdkPump>();
        Runtime.DontDestroyOnLoad(services);
        if (autopilot)
        {
            Pilot = new Autopilot(Runtime) { LeaveResultButtons = true };
            Runtime.Input.Source = Pilot;
        }
        Runtime.Scenes.LoadSceneNow(0);
        if (FramesUntil(() => Runtime.Scenes.ActiveScene.BuildIndex != 0 && Level != null, 600) < 0)
            throw new InvalidOperationException("The first level did not load.");
    }

    public LevelManager? Level => Runtime.FindObjectOfType<LevelManager>();
    public LevelManager L => Level!;
    public PlayerHuman Player => L.Player;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public void Seconds(float s) => Frame((int)MathF.Round(s * 60));

    /// <summary>Frames until the condition holds (0 if it already does), or -1 when it did not within the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Runtime.Frame(Dt);
        }
        return condition() ? limit : -1;
    }

    /// <summary>The level UI's button bound to a UI manager handler ("OnClickPlayButton").</summary>
    public Button? ButtonOf(string handler)
    {
        var onClick = typeof(Button).GetField("onClick", BindingFlags.Instance | BindingFlags.NonPublic);
        foreach (var b in Runtime.FindObjectsOfType<Button>(includeInactive: true))
            if (onClick?.GetValue(b) is ButtonHandler[] hs && hs.Any(h => h.method == handler)) return b;
        return null;
    }

    public bool Shown(string handler) => ButtonOf(handler) is { IsActiveAndEnabled: true };

    /// <summary>Whether the level UI's element of that name is switched on.</summary>
    public bool ElementShown(string name)
    {
        Transform? Find(Transform t)
        {
            if (t.Name == name) return t;
            for (int i = 0; i < t.ChildCount; i++)
                if (Find(t.GetChild(i)) is { } f) return f;
            return null;
        }
        foreach (var root in Runtime.Scenes.AllRoots())
            if (Find(root.Transform) is { } found) return found.SceneObject.ActiveInHierarchy;
        throw new ArgumentException($"no element {name}");
    }

    /// <summary>Clicks a button as a person would: press and release on it.</summary>
    public void Click(string handler)
    {
        var b = ButtonOf(handler) ?? throw new InvalidOperationException($"no button for {handler}");
        Assert.True(b.IsActiveAndEnabled, $"{handler} is not shown");
        b.Click();
        Frame();
    }

    /// <summary>The events of one service in the events log, as "event level" (or just "event").</summary>
    public List<string> Events(string service)
    {
        var path = Path.Combine(folder, EventsLog.FileName);
        var list = new List<string>();
        if (!File.Exists(path)) return list;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is { } line)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.GetProperty("service").GetString() != service) continue;
            var name = e.GetProperty("event").GetString()!;
            list.Add(e.TryGetProperty("level", out var level) ? $"{name} {level.GetInt64()}" : name);
        }
        return list;
    }

    public void Dispose()
    {
        Hub.Dispose();
        Store.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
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
