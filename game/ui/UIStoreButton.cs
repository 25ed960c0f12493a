/*
 * Each click flips one flag, then sets both images and the store panel from it.
 */
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The toggle that opens and closes the mask store.</summary>
public sealed class UIStoreButton : Behaviour
{
    [SceneData] private UIStoreManager? storeManager;
    [SceneData] private SceneObject? openImage;
    [SceneData] private SceneObject? closeImage;
    /// <summary>
    /// Only OnClick writes it; calling the store's Show or Hidden directly leaves it unchanged.
    /// </summary>
    private bool isOpened;

    public bool IsOpened => isOpened;

    public void OnClick()
    {
        isOpened = !isOpened;
        openImage?.SetActive(!isOpened);
        closeImage?.SetActive(isOpened);
        if (isOpened) storeManager!.Show();
        else storeManager!.Hidden();
    }
}
