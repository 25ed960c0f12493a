using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Mirrors a human's state flags to its animation controller; greys a killed human; exposes the neck.</summary>
public sealed class HumanModel : Behaviour
{
    [SceneData] private MeshRenderer? meshRenderer;
    [SceneData] private Transform? neck;

    public bool IsRun { get; set; }
    public bool IsJump { get; set; }
    public bool IsFall { get; set; }
    public bool IsClimb { get; set; }
    public bool IsSwim { get; set; }
    public bool IsDrown { get; set; }
    public bool IsWin { get; set; }
    public bool IsHang { get; set; }
    public bool IsKilled { get; set; }
    public bool IsRide { get; set; }
    public Transform Neck => neck!;
}
