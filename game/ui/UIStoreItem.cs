using System.Globalization;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>One tile of the mask store: its mask, how the mask is had, its lock, price and selection frame.</summary>
public sealed class UIStoreItem : Behaviour
{
    /// <summary>How a mask is obtained.</summary>
    public enum PurchaseType
    {
        /// <summary>Owned from the start; cannot be bought.</summary>
        Free = 0,
        /// <summary>Paid with coins.</summary>
        Coin = 1,
        /// <summary>Granted by watching a rewarded video.</summary>
        RewardAd = 2,
    }

    private static readonly Color SelectedColor = new(0, 1, 0, 1);

    [SceneData, Range(0, 999)] private int id;
    [SceneData] private bool isLocked = true;
    [SceneData] private PurchaseType type;
    [SceneData] private Image? borderImage;
    [SceneData] private SceneObject? lockedObject;
    [SceneData] private Image? lockIconImage;
    [SceneData] private SceneObject? priceObject;
    [SceneData] private TextLabel? priceText;
    [SceneData, Range(0, 1_000_000)] private int price = 1000;
    private bool isSelected;

    public int Id => id;
    public PurchaseType Type => type;
    public int Price => price;
    internal bool IsSelected => isSelected;

    /// <summary>Writing refreshes the tile, whose lock then follows the saved ownership again.</summary>
    public bool IsLocked
    {
        get => isLocked;
        set
        {
            isLocked = value;
            ValidateView();
        }
    }

    protected override void Start() => ValidateView();

    // While the panel is open, the frame follows the store's selection within a frame.
    protected override void Update()
    {
        bool selected = UIStoreManager.Instance.Selected == id;
        if (selected == isSelected) return;
        isSelected = selected;
        ValidateView();
    }

    /// <summary>Brings lock, price, icon and frame in line with ownership and selection.</summary>
    public void ValidateView()
    {
        isLocked = !SaveDataManager.IsOwnMsak(id);
        lockedObject?.SetActive(isLocked);
        priceObject?.SetActive(isLocked && type == PurchaseType.Coin);
        if (borderImage != null) borderImage.Color = isSelected ? SelectedColor : Color.White;
        if (isLocked)
        {
            var store = UIStoreManager.Instance;
            if (type == PurchaseType.Coin)
            {
                if (lockIconImage != null) lockIconImage.Sprite = store.CoinIcon;
                if (priceText != null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
            }
            else if (type == PurchaseType.RewardAd && lockIconImage != null) lockIconImage.Sprite = store.RewardAdIcon;
        }
        lockIconImage?.SceneObject.SetActive(isLocked);
    }

    /// <summary>The tile was tapped: preview its mask, select it, and wear it at once when it is owned.</summary>
    public void OnClick()
    {
        if (isSelected) return;
        var store = UIStoreManager.Instance;
        MaskPreviewHuman.Instance.ChangeMask(id);
        store.Selected = id;
        isSelected = true;
        if (!isLocked) SaveDataManager.SelectedMask = id;
        ValidateView();
        store.ValidateBuyButton();
    }
}
