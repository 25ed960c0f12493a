using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The on-screen arrow pointing at one rescuee.</summary>
public sealed class UIRescueeIndicator : Behaviour
{
    public RescueeHuman? Rescuee { get; set; }
}
