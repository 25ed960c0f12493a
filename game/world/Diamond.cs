using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A diamond placed in a level. Collecting them is switched off: on its first frame the diamond takes itself out,
/// with its model and hitbox, before anything is drawn.
/// </summary>
public sealed class Diamond : Behaviour
{
    [SceneData] private Transform? model;

    internal Transform? Model => model;

    protected override void Start()
    {
        // Destroying waits for the end of the frame, after drawing: switching off first keeps it from ever showing.
        SceneObject.SetActive(false);
        Runtime.Destroy(SceneObject);
    }
}
