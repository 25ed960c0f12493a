using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// One level of an endless run: a generated scene that passed its proof, or, when every candidate was refused
/// or none was ready in time, an entry of the hand-made list.
/// </summary>
public sealed record EndlessStage(int Position, EndlessLevel? Level, GeneratedScene? Scene, Vector2Int Entry)
{
    public static EndlessStage Generated(EndlessLevel level, GeneratedScene scene) => new(level.Position, level, scene, new Vector2Int(-1, 0));
    public static EndlessStage HandMade(int position, Vector2Int entry) => new(position, null, null, entry);

    public int LevelType => Scene != null ? 0 : Entry.Y;
}
