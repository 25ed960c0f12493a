using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The button that takes the player off the motor boat; the UI manager shows it when the player boards.</summary>
public sealed class UIGetOffButton : Behaviour
{
    /// <summary>
    /// Jumps the player off the boat and hides the button. A press while the player is still gliding onto the seat
    /// does nothing and leaves the button up, so the rider is never left on a boat with no way off.
    /// </summary>
    public void OnClickGetOffButton()
    {
        var player = LevelManager.Instance.Player;
        player.RideOutMotorBoat();
        if (player.RidingMotorBoat == null) SceneObject.SetActive(false);
    }
}
