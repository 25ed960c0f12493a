using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>Sits beside the social service; its hide-and-show notice pauses and resumes game time.</summary>
public sealed class SocialSDKController : Behaviour
{
    /// <summary>Game time runs at 1 while the game is shown and stops while it is hidden; no earlier scale is restored.</summary>
    public void OnHideApp(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    public void InitCallback() { }
}
