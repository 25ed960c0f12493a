using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Tidechase.Bench;

/// <summary>A real level loaded from the scene files, its first entry, played by the autopilot.</summary>
internal sealed class BenchLevel : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidechase-bench-" + Guid.NewGuid().ToString("N"));
    private readonly SettingsStore store;
    private readonly ServiceHub hub;

    public Runtime Runtime { get; }

    /// <param name="loopCount">1 or more: no opening tour, the level runs as soon as Play is pressed.</param>
    public BenchLevel(int entry = 0, int loopCount = 1)
    {
        Runtime = new Runtime(seed: 1);
        store = SettingsStore.Open(folder, Runtime.Log);
        hub = GameBoot.Start(Runtime, new BootOptions
        {
            SaveFolder = folder, Store = store, ListEntry = entry, LoopCount = loopCount,
            Input = new Autopilot(Runtime) { LeaveResultButtons = true },
        });
        for (int i = 0; i < 600 && (Singleton<LevelManager>.IsNull() || !LevelManager.Instance.IsStart); i++) Frame();
        if (Singleton<LevelManager>.IsNull() || !LevelManager.Instance.IsStart) throw new InvalidOperationException("The level did not start.");
    }

    public void Frame() => Runtime.Frame(1 / 60.0);

    /// <summary>The level list's entry for a scene's level type, by the scene's name: it stays right when the list is reordered.</summary>
    public static int EntryOf(string scene, int levelType)
    {
        using var first = new BenchLevel();
        var list = GameManager.Instance.LevelList;
        var source = (SceneFileSource)first.Runtime.Scenes.Source!;
        for (int i = 0; i < list.Count; i++)
            if (source.SceneName(list[i].Scene.BuildIndexIn(source)) == scene && list[i].LevelType == levelType) return i;
        throw new InvalidOperationException($"The level list has no entry for {scene}'s level type {levelType}.");
    }

    public void Dispose()
    {
        hub.Dispose();
        store.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The frame-loop harness: each iteration loads the level afresh, lets the autopilot run it for 2 s, then measures
/// 600 frames of play (one invocation = one frame; the median column is the median frame, the allocation column
/// the bytes per frame). Entry 10, the marina, measures the floating props and the boat being boarded and ridden;
/// 16 and 17, the dockyard, rivals, the sword and the boat together.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(600, 1)]
public class LevelFrameBench
{
    private BenchLevel? level;

    [Params(0, 10, 16, 17)]
    public int Entry { get; set; }

    [IterationSetup]
    public void StartLevel()
    {
        level?.Dispose();
        level = new BenchLevel(Entry);
        for (int i = 0; i < 120; i++) level.Frame();
    }

    [Benchmark]
    public void LevelFrame() => level!.Frame();

    [GlobalCleanup]
    public void Cleanup() => level?.Dispose();
}

/// <summary>One wave step of a real level's water: the height formula over the strip and the mesh update.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class WaterWaveBench
{
    private BenchLevel level = null!;
    private WaterManager water = null!;

    [GlobalSetup]
    public void Setup()
    {
        level = new BenchLevel();
        water = LevelManager.Instance.Water;
    }

    [Benchmark]
    public void SolveAndUpdateWave()
    {
        water.SolveWave();
        water.UpdateWave();
    }

    [GlobalCleanup]
    public void Cleanup() => level.Dispose();
}
