using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// One write-through set: temp file, flush to disk, backup rename, rename, folder sync. Measured in a folder beside
/// the real save folder so that it runs on the same disk (a temp folder may sit on a RAM disk).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsStoreBench
{
    private string folder = "";
    private SettingsStore store = null!;
    private int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetDirectoryName(SaveFolder.Default())!, "tidechase-bench-" + Guid.NewGuid().ToString("N"));
        store = SettingsStore.Open(folder, new Log());
        // The game's seven saved values.
        store.SetInt(SaveDataManager.CurrentLevelKey, 12);
        store.SetInt(SaveDataManager.DisplayCurrentLevelKey, 13);
        store.SetInt(SaveDataManager.LoopCountKey, 0);
        store.SetInt(SaveDataManager.SelectedMaskKey, 3);
        store.SetString(SaveDataManager.OwnMaskSetKey, "0,3,5,");
        store.SetInt(SaveDataManager.PrizeScoreKey, 0);
        store.SetInt(SaveDataManager.OwnCoinsKey, 1200);
    }

    [Benchmark]
    public void SetInt() => store.SetInt(SaveDataManager.OwnCoinsKey, value++);

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
