using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>
/// The mask store of a level scene: its panel, its tiles and their selection, the buy button, the coin video
/// button, and the rewards that the store's videos pay into it.
/// </summary>
public sealed class UIStoreManager : Singleton<UIStoreManager>
{
    private const string ShopSkinPlacement = "Shop_Skin";
    private const string ShopMoneyPlacement = "Shop_Money";
    private const int RewardedCoins = 1000;
    private const int RewardedCoinParticles = 100;
    private const float CoinTextDuration = 0.4f;
    private const float RewardCoinTextDelay = 1f;

    [SceneData] private SpriteShape coinIcon = SpriteShape.Coin;
    [SceneData] private SpriteShape rewardAdIcon = SpriteShape.VideoCamera;
    [SceneData] private TextLabel? buyButtonText;
    [SceneData] private Button? buyButton;
    [SceneData] private Image? buyButtonImage;
    [SceneData] private Button? rewardButton;
    [SceneData] private Image? rewardButtonImage;
    // Takes the buy button's place while the selected mask is owned, saying it is the one worn. Optional.
    [SceneData] private SceneObject? wornLabel;
    private int selected;
    private Dictionary<int, UIStoreItem>? items;

    // The buttons' own materials, put back when they stop being greyed out.
    private Material? buyButtonMaterial, rewardButtonMaterial;
    private bool materialsKept;
    // Whether the buttons were last drawn as offering a video; the look follows the ad service while open.
    private bool videoShown;

    public SpriteShape CoinIcon => coinIcon;
    public SpriteShape RewardAdIcon => rewardAdIcon;
    public int Selected { get => selected; set => selected = value; }

    internal IReadOnlyDictionary<int, UIStoreItem> Items => EnsureItems();

    // A run without the services (some tests) simply has no ads.
    private IAdService? Ads => Runtime.GetService<ServiceHub>()?.Ads;
    private bool VideoAvailable => Ads?.IsRewardedVideoAvailable() == true;
    private bool IsCapped(string placement) => Ads?.IsRewardedVideoPlacementCapped(placement) ?? false;

    /// <summary>Opens the panel on the saved selection, with the preview human beside it.</summary>
    public void Show()
    {
        KeepMaterials();
        SceneObject.SetActive(true);
        rewardButtonImage?.SceneObject.SetActive(true);
        bool rewardClickable = !IsCapped(ShopMoneyPlacement);
        if (rewardButton != null) rewardButton.Interactable = rewardClickable;
        ShowRewardLook();
        EnsureItems();
        selected = SaveDataManager.SelectedMask;
        foreach (var item in items!.Values) item.ValidateView();
        // The preview starts on the mask the player wears.
        MaskPreviewHuman.Instance.ChangeMask(selected);
        MaskPreviewHuman.Instance.SetVisible(true);
        ValidateBuyButton();
    }

    // A video that becomes ready (or is used up) while the store is open changes how its buttons look at once.
    protected override void Update()
    {
        if (VideoAvailable == videoShown) return;
        ShowRewardLook();
        ValidateBuyButton();
    }

    // Without a video to show the coin button would do nothing: it looks it.
    private void ShowRewardLook()
    {
        videoShown = VideoAvailable;
        SetGreyed(rewardButtonImage, rewardButtonMaterial, rewardButton is { Interactable: false } || !videoShown);
    }

    public void Hidden()
    {
        SceneObject.SetActive(false);
        rewardButtonImage?.SceneObject.SetActive(false);
        MaskPreviewHuman.Instance.SetVisible(false);
    }

    /// <summary>Brings the buy button in line with the selected tile: its caption, whether it can be clicked, whether it shows.</summary>
    public void ValidateBuyButton()
    {
        KeepMaterials();
        if (!EnsureItems().TryGetValue(selected, out var item))
        {
            // A selection without a tile (a mask this store does not sell) has nothing to buy.
            SetBuyButtonEnable(false);
            return;
        }
        SetBuyButtonText(item.Type == UIStoreItem.PurchaseType.RewardAd ? "FREE" : "BUY");
        // Only a locked tile has anything to buy.
        bool clickable = item.IsLocked && item.Type switch
        {
            UIStoreItem.PurchaseType.RewardAd => !IsCapped(ShopSkinPlacement),
            UIStoreItem.PurchaseType.Coin => SaveDataManager.OwnCoins >= item.Price,
            _ => false,
        };
        if (buyButton != null) buyButton.Interactable = clickable;
        bool looksClickable = clickable && (item.Type != UIStoreItem.PurchaseType.RewardAd || VideoAvailable);
        SetGreyed(buyButtonImage, buyButtonMaterial, !looksClickable);
        SetBuyButtonEnable(item.IsLocked);
    }

    // The button itself goes with its image: a switched-off face over a live button would still take clicks and
    // stay the panel's main button.
    public void SetBuyButtonEnable(bool a)
    {
        buyButtonImage?.SceneObject.SetActive(a);
        buyButton?.SceneObject.SetActive(a);
        wornLabel?.SetActive(!a);
    }

    public void SetBuyButtonText(string s)
    {
        if (buyButtonText != null && buyButtonText.Text != s) buyButtonText.Text = s;
    }

    public void OnClickBuyButton()
    {
        if (EnsureItems().TryGetValue(selected, out var item) && item.IsLocked)
        {
            if (item.Type == UIStoreItem.PurchaseType.Coin && SaveDataManager.OwnCoins >= item.Price)
            {
                // One saved change: the coins never go without the mask.
                using (SaveDataManager.BeginChange())
                {
                    SaveDataManager.AddCoins(-item.Price);
                    SaveDataManager.AddOwnMask(item.Id);
                    SaveDataManager.SelectedMask = item.Id;
                }
                item.IsLocked = false;
                UIManager.Instance.AnimateCoinText(SaveDataManager.OwnCoins, CoinTextDuration);
                MaskPreviewHuman.Instance.BuyMask();
            }
            else if (item.Type == UIStoreItem.PurchaseType.RewardAd && VideoAvailable)
                Ads!.ShowRewardedVideo(ShopSkinPlacement);
        }
        ValidateBuyButton();
    }

    public void OnClickRewardButton()
    {
        if (VideoAvailable) Ads!.ShowRewardedVideo(ShopMoneyPlacement);
    }

    /// <summary>The store's video for the chosen mask has been watched: the mask becomes the player's and is worn.</summary>
    public void OnPurchased()
    {
        using (SaveDataManager.BeginChange())
        {
            SaveDataManager.AddOwnMask(selected);
            SaveDataManager.SelectedMask = selected;
        }
        if (EnsureItems().TryGetValue(selected, out var item)) item.IsLocked = false;
        SetBuyButtonEnable(false);
        MaskPreviewHuman.Instance.BuyMask();
        ValidateBuyButton();
    }

    /// <summary>The store's coin video has been watched: its coins fly in and are paid.</summary>
    public void OnRewardedCoin()
    {
        UICoinParticleController.Instance.Launch(RewardedCoinParticles);
        SaveDataManager.AddCoins(RewardedCoins);
        UIManager.Instance.AnimateCoinText(SaveDataManager.OwnCoins, CoinTextDuration).SetDelay(RewardCoinTextDelay);
        ValidateBuyButton();
    }

    // Built the first time it is needed (the store's first opening), switched-off tiles included.
    private Dictionary<int, UIStoreItem> EnsureItems()
    {
        if (items != null) return items;
        items = new Dictionary<int, UIStoreItem>();
        foreach (var item in SceneObject.GetComponentsInChildren<UIStoreItem>(includeInactive: true))
            if (!items.TryAdd(item.Id, item))
                Log.Error($"The store has two tiles for mask {item.Id}: '{items[item.Id].SceneObject.Transform.Path}' and '{item.SceneObject.Transform.Path}'.");
        return items;
    }

    private void KeepMaterials()
    {
        if (materialsKept) return;
        materialsKept = true;
        buyButtonMaterial = buyButtonImage?.Material;
        rewardButtonMaterial = rewardButtonImage?.Material;
    }

    private static void SetGreyed(Image? image, Material? normal, bool greyed)
    {
        if (image == null) return;
        image.Material = greyed ? UIManager.Instance.BlackAndWhiteMaterial : normal;
    }
}
