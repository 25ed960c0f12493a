using System.Numerics;
using System.Reflection;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>A started level built in code around still water: what benches of the things in a level stand on.</summary>
internal static class BenchWater
{
    /// <summary>A level manager with one level type whose water is flat at height 0 and never rises.</summary>
    public static WaterManager StillWaterLevel(Runtime runtime, Vector3 waterScale)
    {
        var type = runtime.CreateDormant("Level Type 0");
        var typeManager = type.AddComponent<LevelTypeManager>();
        var waterObject = runtime.CreateDormant("Water", type.Transform);
        waterObject.Transform.LocalScale = waterScale;
        waterObject.AddComponent<MeshRenderer>();
        var water = waterObject.AddComponent<WaterManager>();
        Set(water, ("waterUpSpeed", 0f), ("isEndless", false));
        Set(typeManager, ("water", water));
        var levelObject = runtime.CreateDormant("Level Manager");
        var level = levelObject.AddComponent<LevelManager>();
        Set(level, ("levelTypes", new[] { typeManager }));
        runtime.WakeObject(levelObject);
        runtime.WakeObject(type);
        level.IsReady = level.IsStart = true;
        return water;
    }

    /// <summary>Sets private fields by name, searching the base classes too.</summary>
    public static void Set(object target, params (string Field, object? Value)[] values)
    {
        foreach (var (name, value) in values)
        {
            FieldInfo? f = null;
            for (var t = target.GetType(); t != null && f == null; t = t.BaseType)
                f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            f!.SetValue(target, value);
        }
    }
}
