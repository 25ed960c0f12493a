using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>
/// One frame of the level UI in the middle of a run: two rescuee arrows following their targets, the drag hint
/// tracing its figure of eight, the swim counter handed its text each frame. It must allocate nothing. The level's
/// own components stay switched off (they would want a whole level): the UI alone is measured.
/// </summary>
[MemoryDiagnoser]
public class LevelUiBench
{
    private Runtime runtime = null!;
    private UIManager ui = null!;
    private Transform[] targets = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1) { IsEditor = true };
        runtime.Screen.SetSize(540, 960);
        var library = new PrefabLibrary(SceneFileSource.FindFolder(null), GameAssembly.Catalog);
        SceneLoader.LoadText(runtime, """
            { "objects": [
              { "name": "Level Manager", "components": { "LevelManager": { "enabled": false } } },
              { "name": "Main Camera", "position": [0, 6, -8], "rotation": [25, 0, 0],
                "components": { "Camera": {}, "MainCamera": { "enabled": false } } },
              { "name": "Rescuee A", "position": [4, 0, 20], "components": { "RescueeHuman": { "enabled": false } } },
              { "name": "Rescuee B", "position": [-30, 2, -5], "components": { "RescueeHuman": { "enabled": false } } },
              { "prefab": "level-ui" }
            ] }
            """, "level ui bench", library);
        runtime.Frame(1 / 60.0);
        ui = UIManager.Instance;
        var rescuees = runtime.FindObjectsOfType<RescueeHuman>();
        targets = rescuees.Select(r => r.Transform).ToArray();
        // The rescuees stay switched off (they would want a whole level); their arrows are made as they would ask.
        foreach (var r in rescuees) ui.AddRescueeIndicator(r);
        ui.SetControlTutorialActive(true);
        for (int i = 0; i < 120; i++) Frame();
        if (runtime.ExceptionCount > 0) throw new InvalidOperationException("The level UI threw during warm-up: " + string.Join("\n", runtime.Log.Recent.Select(l => l.Text)));
        if (runtime.FindObjectsOfType<UIRescueeIndicator>().Count != 2) throw new InvalidOperationException("The arrows are missing.");
    }

    [Benchmark]
    public void Frame()
    {
        // Targets drift so the arrows move and turn every frame.
        frame++;
        float s = MathF.Sin(frame * 0.05f);
        targets[0].Position = new Vector3(4 + 6 * s, 0, 20);
        targets[1].Position = new Vector3(-30, 2, -5 + 10 * s);
        ui.SetSwimCounterText("");
        runtime.Frame(1 / 60.0);
    }
}
