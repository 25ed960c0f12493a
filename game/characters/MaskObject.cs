using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Tells which mask a mask model is.</summary>
public sealed class MaskObject : Behaviour
{
    [SceneData] private int id;

    public int Id => id;
}
