using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The running level: the chosen level type, the level's state flags and clock, the win and lose sequences.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    [SceneData] private LevelTypeManager[] levelTypes = Array.Empty<LevelTypeManager>();

    public bool IsBonus => false;
    public string DisplayLevelText => "";
    public PlayerHuman Player => null!;
    public int HumenCount => 0;
    public GoalHelicopter Helicopter => null!;
    public WaterManager Water => null!;
    public RescueeHuman[] Rescuees => Array.Empty<RescueeHuman>();
    public bool IsStartCameraMove => false;
    public Transform Heliport => Helicopter.Heliport;
    public float HeliportRange => Helicopter.HeliportRange;
    public Transform HangPoint => Helicopter.HangPoint;

    public bool IsWin => false;
    public bool IsLose => false;
    public bool IsHelicopterEnabled => false;
    public float GameTimer => 0;
    public bool IsReady { get; set; }
    public bool IsStart { get; set; }

    public void CheckHelicopterEnabled() { }
    public void RemoveHuman(Human h) { }
    /// <summary>The win sequence; the component that detects the win runs it (StartSequence).</summary>
    public System.Collections.IEnumerator PlayerWin() { yield break; }
    /// <summary>The lose sequence; the component that detects the loss runs it (StartSequence).</summary>
    public System.Collections.IEnumerator PlayerLose() { yield break; }
    public void PreSceneLoad() { }
    internal LevelTypeManager[] LevelTypes => levelTypes;
}
