namespace Tidechase.Game;

/// <summary>The object tags the level scenes use.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string CPU = "CPU";
    public const string LineOfSight = "LineOfSight";
}
