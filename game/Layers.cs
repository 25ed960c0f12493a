using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The layers of the level scenes and the masks the humans cast against. Scene files may write a layer by these
/// names ("layer": "PlayerGround"); <see cref="GameAssembly.Catalog"/> registers them with the loader.
/// </summary>
public static class Layers
{
    /// <summary>Ground and walls for every human: the level's buildings, roofs, walkways.</summary>
    public const int Ground = 0;
    /// <summary>The camera's line of sight to the player: a trigger that looks for occluders only.</summary>
    public const int LineOfSight = 2;
    /// <summary>The runners' own bodies (player and computer runners): never ground for anyone.</summary>
    public const int Runner = 8;
    /// <summary>Sword blades: a human touching one is killed.</summary>
    public const int Blade = 12;
    /// <summary>Sword pick-ups lying in the level.</summary>
    public const int Pickup = 13;
    /// <summary>Ground and walls for the player only; the computer runners pass through.</summary>
    public const int PlayerGround = 14;

    /// <summary>What the computer runners stand on and climb (layer 0 alone: 1).</summary>
    public const int CpuGroundMask = 1 << Ground;
    /// <summary>What the player stands on and climbs (layers 0 and 14: 16385).</summary>
    public const int PlayerGroundMask = 1 << Ground | 1 << PlayerGround;

    /// <summary>Every named layer, for the scene loader.</summary>
    public static IReadOnlyList<(string Name, int Layer)> Named { get; } =
    [
        (nameof(Ground), Ground),
        (nameof(LineOfSight), LineOfSight),
        (nameof(Runner), Runner),
        (nameof(Blade), Blade),
        (nameof(Pickup), Pickup),
        (nameof(PlayerGround), PlayerGround),
    ];
}
