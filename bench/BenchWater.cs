using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>A started level built around still water: what benches of the things in a level stand on.</summary>
internal static class BenchWater
{
    private static readonly PrefabLibrary Library = new(SceneFileSource.FindFolder(null), GameAssembly.Catalog);

    /// <summary>A level manager with one level type whose water is flat at height 0 and never rises.</summary>
    public static WaterManager StillWaterLevel(Runtime runtime, Vector3 waterScale)
    {
        FormattableString scale = $"[{waterScale.X}, {waterScale.Y}, {waterScale.Z}]";
        Load(runtime, $$$"""
            {"name": "Level Manager", "components": {"LevelManager": {"levelTypes": ["Level Type 0"] } } },
            {"name": "Level Type 0", "components": {"LevelTypeManager": {"water": "Level Type 0/Water"}}, "children": [
              {"name": "Water", "scale": {{{FormattableString.Invariant(scale)}}},
               "components": {"MeshRenderer": {}, "WaterManager": {"waterUpSpeed": 0, "isEndless": false} } } ] }
            """);
        var level = runtime.FindObjectOfType<LevelManager>()!;
        level.IsReady = level.IsStart = true;
        return runtime.FindObjectOfType<WaterManager>()!;
    }

    /// <summary>Objects written as a level file writes them (its values set by their scene-data names), loaded and woken.</summary>
    public static IReadOnlyList<SceneObject> Load(Runtime runtime, string objects) =>
        SceneLoader.LoadText(runtime, $$"""{ "objects": [ {{objects}} ] }""", "bench.scene.json", Library);
}
