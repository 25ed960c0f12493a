namespace Tidechase.Engine;

/// <summary>
/// One row of an animation controller's state table: the clip to play when every parameter of
/// <c>whenTrue</c> is true and every one of <c>whenFalse</c> is false. Rows are tried in order; the first match wins.
/// </summary>
public sealed class AnimationState
{
    [SceneData] private string clip = "idle";
    [SceneData] private string[] whenTrue = Array.Empty<string>();
    [SceneData] private string[] whenFalse = Array.Empty<string>();
    /// <summary>Playback rate of the clip.</summary>
    [SceneData] private float speed = 1f;
    /// <summary>Optional float parameter that multiplies the rate (a run that follows the running speed, say).</summary>
    [SceneData] private string speedParameter = "";

    public AnimationState() { }

    public AnimationState(string clip, string[]? whenTrue = null, string[]? whenFalse = null, float speed = 1f, string speedParameter = "")
    {
        this.clip = clip;
        this.whenTrue = whenTrue ?? Array.Empty<string>();
        this.whenFalse = whenFalse ?? Array.Empty<string>();
        this.speed = speed;
        this.speedParameter = speedParameter;
    }

    public string Clip => clip;
    public IReadOnlyList<string> WhenTrue => whenTrue ?? Array.Empty<string>();
    public IReadOnlyList<string> WhenFalse => whenFalse ?? Array.Empty<string>();
    public float Speed => speed;
    public string SpeedParameter => speedParameter ?? "";
}
