using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A katana lying in the level, picked up by the first human that touches it (layer 13).</summary>
public sealed class KatanaItem : Behaviour
{
    [SceneData] private bool additional;

    protected override void Awake()
    {
        // The extra set exists only in the game modes other than 0.
        if (additional && GameMode == 0) Runtime.Destroy(SceneObject);
    }

    // Wired to the publisher controller's game mode once it is in; 3 is its default.
    private static int GameMode => 3;
}
