using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Notes how each level ends, whoever plays it (a person, a replay): after every frame it looks at the level and
/// reports a win or a loss once per level, in the autopilot's result format.
/// </summary>
public sealed class LevelResultWatch
{
    private readonly Runtime runtime;
    private LevelManager? level;
    private int listIndex;
    private bool reported;

    public LevelResultWatch(Runtime runtime) => this.runtime = runtime;

    public event Action<AutopilotResult>? LevelPlayed;

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        var current = Singleton<LevelManager>.IsNull() ? runtime.FindObjectOfType<LevelManager>() : LevelManager.Instance;
        if (current == null) return;
        if (current != level)
        {
            level = current;
            listIndex = SaveDataManager.CurrentLevel;
            reported = false;
        }
        if (reported || !(current.IsWin || current.IsLose)) return;
        reported = true;
        LevelPlayed?.Invoke(new AutopilotResult(listIndex, current.DisplayLevelText, current.IsWin, current.GameTimer));
    }
}
