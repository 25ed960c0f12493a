using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>One complete set-up of a level: its player, helicopter, water and rescuees.</summary>
public sealed class LevelTypeManager : Behaviour
{
    [SceneData] private bool isBonus;
    [SceneData] private GoalHelicopter? helicopter;
    [SceneData] private PlayerHuman? player;
    [SceneData] private WaterManager? water;
    [SceneData] private RescueeHuman[] rescuees = Array.Empty<RescueeHuman>();
    [SceneData] private bool isStartCameraMove;

    public bool IsBonus => isBonus;
    public string DisplayLevelText => "";
    public PlayerHuman Player => player!;
    public int HumenCount => 0;
    public GoalHelicopter Helicopter => helicopter!;
    public WaterManager Water => water!;
    public RescueeHuman[] Rescuees => rescuees;
    public bool IsStartCameraMove => isStartCameraMove;
    public void RemoveHuman(Human h) { }
}
