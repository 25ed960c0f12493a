/*
 * Holds the scene-set pieces of one playable set-up and tracks which of its humans are still in
 * play. Awake gathers them once; LevelManager then passes each loss to RemoveHuman, which shrinks
 * the list and refreshes the on-screen counter.
 */
using System.Globalization;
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
    /// <summary>
    /// Null until Awake runs; HumenCount reads 0 until then.
    /// </summary>
    private List<Human>? humen;
    private int startHumenCount;

    public bool IsBonus => isBonus;
    /// <summary>
    /// An endless run outranks the bonus flag: a bonus set-up at position 7 of a non-daily run
    /// reads TIDE 7.
    /// </summary>
    public string DisplayLevelText => !Singleton<GameManager>.IsNull() && GameManager.Instance.Endless is { } run
        ? (run.IsDaily ? "DAILY" : string.Format(CultureInfo.InvariantCulture, "TIDE {0}", run.Position))
        : isBonus
        ? "BONUS"
        : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", SaveDataManager.DisplayCurrentLevel);
    public PlayerHuman Player => player!;
    public int HumenCount => humen?.Count ?? 0;
    public GoalHelicopter Helicopter => helicopter!;
    public WaterManager Water => water!;
    public RescueeHuman[] Rescuees => rescuees;
    public bool IsStartCameraMove => isStartCameraMove;

    internal IReadOnlyList<Human>? Humen => humen;
    internal int StartHumenCount => startHumenCount;

    protected override void Awake()
    {
        // Every human switched on under this set-up at creation: the player and the computer runners.
        humen = SceneObject.GetComponentsInChildren<Human>(includeInactive: false);
        // Stays fixed as the counter's total while the list shrinks.
        startHumenCount = humen.Count;
    }

    public void RemoveHuman(Human h)
    {
        // A human already removed, or not gathered in Awake, changes nothing; from 5, the first
        // loss shows "4 / 5".
        if (humen == null || !humen.Remove(h)) return;
        if (!Singleton<UIManager>.IsNull())
            UIManager.Instance.SetHumenCounterText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", humen.Count, startHumenCount));
    }
}
