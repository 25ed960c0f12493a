using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The mask store of a level scene: its panel, its items and the rewards that a video pays into it.</summary>
public sealed class UIStoreManager : Singleton<UIStoreManager>
{
    /// <summary>The store's video for the chosen mask has been watched: the mask becomes the player's.</summary>
    public void OnPurchased() { }

    /// <summary>The store's coin video has been watched: its coins are paid.</summary>
    public void OnRewardedCoin() { }
}
