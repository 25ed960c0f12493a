using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>A button of the debug menu: picks a game variant and starts the current level.</summary>
public sealed class DebugButton : Behaviour
{
    [SceneData] private int gameMode;

    public void OnClick()
    {
        OrvelSDKController.Instance.GameMode = gameMode;
        Runtime.Scenes.LoadScene(GameManager.Instance.Level);
    }
}
