using System.Collections;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The running level: switches on the chosen level type, answers questions about it, keeps the level's flags and
/// clock, and holds the win and lose sequences (LevelManager.Sequences.cs).
/// </summary>
public sealed partial class LevelManager : Singleton<LevelManager>, IHashedState
{
    [SceneData] private LevelTypeManager[] levelTypes = Array.Empty<LevelTypeManager>();
    private bool isWin;
    private bool isLose;
    private bool isReady;
    private bool isStart;
    private bool isHelicopterEnabled;
    private float gameTimer;
    private Tween? tween;

    private int? chosenType;

    // Fixed when the level starts: NextStage saves the next entry while this scene still runs to the end of the
    // frame, and the level being left must keep answering from its own set-up. Without a game manager (a level
    // scene opened on its own, by a tool or a test) the first type is played.
    private int ChosenType => chosenType ??= Singleton<GameManager>.IsNull() ? 0 : GameManager.Instance.LevelType;
    // A scene without the chosen level type is reported once when it loads; its questions then get empty answers.
    private LevelTypeManager? Active
    {
        get
        {
            int i = ChosenType;
            return i >= 0 && i < levelTypes.Length ? levelTypes[i] : null;
        }
    }

    public bool IsBonus => Active?.IsBonus ?? false;
    public string DisplayLevelText => Active?.DisplayLevelText ?? "";
    public PlayerHuman Player => Active?.Player!;
    public int HumenCount => Active?.HumenCount ?? 0;
    public GoalHelicopter Helicopter => Active?.Helicopter!;
    public WaterManager Water => Active?.Water!;
    public RescueeHuman[] Rescuees => Active?.Rescuees ?? Array.Empty<RescueeHuman>();
    public bool IsStartCameraMove => Active?.IsStartCameraMove ?? false;
    public Transform Heliport => Helicopter.Heliport;
    public float HeliportRange => Helicopter.HeliportRange;
    public Transform HangPoint => Helicopter.HangPoint;

    public bool IsWin => isWin;
    public bool IsLose => isLose;
    public bool IsHelicopterEnabled => isHelicopterEnabled;
    public float GameTimer => gameTimer;

    void IHashedState.AddState(ref StateFingerprint hash)
    {
        hash.Add((ulong)((isWin ? 1 : 0) | (isLose ? 2 : 0) | (isStart ? 4 : 0) | (isReady ? 8 : 0) | (isHelicopterEnabled ? 16 : 0)));
        hash.Add(gameTimer);
    }
    public bool IsReady { get => isReady; set => isReady = value; }
    public bool IsStart { get => isStart; set => isStart = value; }

    internal LevelTypeManager[] LevelTypes => levelTypes;
    internal LevelTypeManager? ActiveLevelType => Active;
    /// <summary>The pending delayed reveal of the result screen's last button, if any.</summary>
    internal Tween? PendingButtonCall => tween;

    protected override void Awake()
    {
        if (!CheckInstance()) return;
        int chosen = ChosenType;
        if (levelTypes.Length == 0)
            Log.Warning($"Scene '{SceneObject.Scene.Name}' has a level manager without level types: there is nothing to play.");
        else if (chosen < 0 || chosen >= levelTypes.Length)
            Log.Error($"Level type {chosen} is not among the {levelTypes.Length} level types of scene '{SceneObject.Scene.Name}'.");
        for (int i = 0; i < levelTypes.Length; i++)
            if (i != chosen && levelTypes[i] != null) levelTypes[i].SceneObject.SetActive(false);
    }

    protected override void Start() => CheckHelicopterEnabled();

    protected override void Update()
    {
        gameTimer += Time.DeltaTime;
        // Development aid: W puts the player on the heliport.
        if (!isWin && !isLose && Input.GetKeyDown(Key.W) && Active != null)
            Player.Transform.Position = Heliport.Position;
    }

    /// <summary>The helicopter takes the player only once every rescuee is rescued.</summary>
    public void CheckHelicopterEnabled()
    {
        // A level without its set-up has no helicopter to open.
        if (Active == null) return;
        int total = 0, saved = 0;
        var rescuees = Rescuees;
        if (rescuees != null)
            foreach (var r in rescuees)
                if (r != null) { total++; if (r.IsRescued) saved++; }
        bool allRescued = saved == total;
        isHelicopterEnabled = allRescued;
        // A level opened without its interface (tools, tests) still works out the helicopter.
        if (!Singleton<UIManager>.IsNull())
        {
            UIManager.Instance.SetActiveHelicopterIndicator(allRescued);
            UIManager.Instance.SetRescueCount(saved, total);
        }
    }

    /// <summary>A human left play (drowned or killed): it leaves the level type's count.</summary>
    public void RemoveHuman(Human h)
    {
        if (Singleton<GameManager>.IsNull()) return;
        Active?.RemoveHuman(h);
    }

    /// <summary>Called just before any scene load: the pending button reveal must not reach the next scene.</summary>
    public void PreSceneLoad()
    {
        tween?.Kill();
        tween = null;
    }
}
