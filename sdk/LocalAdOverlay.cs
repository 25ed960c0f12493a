using System.Globalization;
using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Sdk;

/// <summary>
/// Draws the local ad service's ads in the window with the engine's UI: the banner as a labelled strip at the
/// edge of the picture, a full-screen ad as a card over everything. While a card is up it takes every press
/// (the game sees no touch) and game time stands still, as when a real ad covers the app. The host puts it on
/// the services' object, which survives scene loads.
/// </summary>
public sealed class LocalAdOverlay : Behaviour
{
    /// <summary>In front of the game's canvases and the review card; the card in front of the banner.</summary>
    public const int BannerSortOrder = 500, CardSortOrder = 510;
    private const float BannerHeight = 150f, StandardBannerWidth = 960f;

    private static readonly Color Ink = FromHex(0x1E2430), Sheet = FromHex(0xF4F6FA), Accent = FromHex(0xFFC83D),
        VideoBlack = FromHex(0x101723), Veil = new(0.03f, 0.05f, 0.09f, 0.94f), Muted = FromHex(0x8A94A6);

    private LocalAdService? ads;
    private bool lookedUp;

    private SceneObject banner = null!, card = null!, closeButton = null!;
    private RectTransform bannerRect = null!;
    private TextLabel bannerLabel = null!, title = null!, kindTag = null!, countdown = null!, hint = null!;
    private Image progress = null!;
    private LocalBanner? shownBanner;
    private LocalAdShow? shownCard;
    private int shownSeconds = -1;
    private bool shownClose;

    // Game time is held at 0 while a card is up; this is the scale it comes back to.
    private bool pausing;
    private float scaleBefore = 1f;

    /// <summary>Whether a full-screen card is drawn right now.</summary>
    public bool IsCardShown => card.ActiveSelf;
    public bool IsBannerShown => banner.ActiveSelf;
    /// <summary>The card's close button (for scripts that press it as a person would).</summary>
    public SceneObject CloseButton => closeButton;
    public SceneObject BannerStrip => banner;
    /// <summary>The countdown text of a video card ("Reward in 5").</summary>
    public string CountdownText => countdown.Text;

    protected override void Awake()
    {
        var bannerCanvas = new SceneObject(Runtime, "Ad Banner", Transform);
        bannerCanvas.AddComponent<Canvas>().SortOrder = BannerSortOrder;
        BuildBanner(bannerCanvas.Transform);
        // The card is a modal canvas of its own: while it is up nothing below it is pressed or focused.
        card = new SceneObject(Runtime, "Ad Card", Transform);
        var cardCanvas = card.AddComponent<Canvas>();
        cardCanvas.SortOrder = CardSortOrder;
        cardCanvas.Modal = true;
        BuildCard(card.Transform);
    }

    protected override void Update()
    {
        if (!lookedUp)
        {
            ads = Runtime.GetService<ServiceHub>()?.Ads as LocalAdService;
            lookedUp = true;
        }
        SyncBanner(ads?.Banner);
        var show = ads?.Showing;
        SyncCard(show);
        HoldTime(show != null);
    }

    protected override void OnDestroy() => HoldTime(false);

    // ---------------------------------------------------------------- time

    private void HoldTime(bool hold)
    {
        if (hold)
        {
            // Whatever scale someone else sets while the card is up is the one to come back to.
            if (!pausing || Time.TimeScale != 0) scaleBefore = Time.TimeScale;
            pausing = true;
            Time.TimeScale = 0;
        }
        else if (pausing)
        {
            pausing = false;
            if (Time.TimeScale == 0) Time.TimeScale = scaleBefore;
        }
    }

    // ---------------------------------------------------------------- banner

    private void SyncBanner(LocalBanner? b)
    {
        if (b == shownBanner) return;
        shownBanner = b;
        banner.SetActive(b != null);
        if (b == null) return;
        bool smart = b.Size == BannerSize.Smart;
        float y = b.Position == BannerPosition.Top ? 1 : 0;
        bannerRect.AnchorMin = new Vector2(smart ? 0 : 0.5f, y);
        bannerRect.AnchorMax = new Vector2(smart ? 1 : 0.5f, y);
        bannerRect.Pivot = new Vector2(0.5f, y);
        bannerRect.SizeDelta = new Vector2(smart ? 0 : StandardBannerWidth, BannerHeight);
        bannerLabel.Text = smart ? "Test banner · local ad service · full width" : "Test banner · local ad service";
    }

    private void BuildBanner(Transform parent)
    {
        banner = Element("Banner", parent, out bannerRect);
        banner.AddComponent<Image>().Color = Ink;
        // A banner is a view of its own: a press on it is its, not the game's.
        banner.AddComponent<Button>().AddListener(() => ads?.ClickBanner());

        var tag = Element("Ad Tag", banner.Transform, out var tagRect);
        Anchor(tagRect, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30 + 55, 0), new Vector2(110, 76));
        var tagImage = tag.AddComponent<Image>();
        tagImage.Sprite = SpriteShape.RoundedRect;
        tagImage.Color = Accent;
        tagImage.RaycastTarget = false;
        Label("Text", tag.Transform, "AD", 44, Ink);

        bannerLabel = Label("Label", banner.Transform, "", 40, Sheet);
        Anchor(bannerLabel.RectTransform!, Vector2.Zero, Vector2.One, new Vector2(70, 0), new Vector2(-180, 0));
        banner.SetActive(false);
    }

    // ---------------------------------------------------------------- card

    private void SyncCard(LocalAdShow? show)
    {
        if (show != shownCard)
        {
            shownCard = show;
            card.SetActive(show != null);
            shownSeconds = -1;
            if (show == null) return;
            kindTag.Text = show.IsRewarded ? "REWARDED VIDEO" : "INTERSTITIAL";
            title.Text = show.IsRewarded ? "Watch to the end\nfor your reward" : "A word from\nour sponsor";
            hint.Text = show.IsRewarded ? "Closing now forfeits the reward" : "";
            shownClose = show.CanClose;
            closeButton.SetActive(shownClose);
        }
        if (show == null) return;

        progress.FillAmount = show.Progress;
        int seconds = (int)MathF.Ceiling(show.SecondsLeft - 1e-4f);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.Text = show.IsRewarded
                ? string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds}")
                : seconds > 0 ? string.Create(CultureInfo.InvariantCulture, $"Close in {seconds}") : "You may close this ad";
        }
        if (show.CanClose != shownClose)
        {
            shownClose = show.CanClose;
            closeButton.SetActive(shownClose);
        }
    }

    private void BuildCard(Transform parent)
    {
        var veil = Element("Veil", parent, out var veilRect);
        Anchor(veilRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        veil.AddComponent<Image>().Color = Veil;

        var sheet = Element("Sheet", parent, out var sheetRect);
        Anchor(sheetRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(920, 1320));
        var sheetImage = sheet.AddComponent<Image>();
        sheetImage.Sprite = SpriteShape.RoundedRect;
        sheetImage.Type = ImageType.Sliced;
        sheetImage.PixelsPerUnitMultiplier = 0.6f;
        sheetImage.Color = Sheet;
        sheetImage.RaycastTarget = false;

        var top = Element("Kind", sheet.Transform, out var topRect);
        Anchor(topRect, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(520, 96));
        var topImage = top.AddComponent<Image>();
        topImage.Sprite = SpriteShape.RoundedRect;
        topImage.Color = Accent;
        topImage.RaycastTarget = false;
        kindTag = Label("Text", top.Transform, "", 44, Ink);

        var ad = Label("Advertisement", sheet.Transform, "ADVERTISEMENT · LOCAL TEST AD", 34, Muted);
        Anchor(ad.RectTransform!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(860, 60));

        title = Label("Title", sheet.Transform, "", 64, Ink);
        Anchor(title.RectTransform!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(860, 180));

        // The "video": a dark screen with a camera, and the bar of how far it has run.
        var screen = Element("Screen", sheet.Transform, out var screenRect);
        Anchor(screenRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(800, 450));
        var screenImage = screen.AddComponent<Image>();
        screenImage.Sprite = SpriteShape.RoundedRect;
        screenImage.Type = ImageType.Sliced;
        screenImage.PixelsPerUnitMultiplier = 1.2f;
        screenImage.Color = VideoBlack;
        screenImage.RaycastTarget = false;
        var camera = Element("Camera", screen.Transform, out var cameraRect);
        Anchor(cameraRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(200, 200));
        var cameraImage = camera.AddComponent<Image>();
        cameraImage.Sprite = SpriteShape.VideoCamera;
        cameraImage.Color = Accent;
        cameraImage.RaycastTarget = false;

        var countdownGroup = Element("Countdown", sheet.Transform, out var groupRect);
        Anchor(groupRect, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(800, 220));
        var track = Element("Track", countdownGroup.Transform, out var trackRect);
        Anchor(trackRect, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -14), new Vector2(0, 28));
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = SpriteShape.RoundedRect;
        trackImage.Color = FromHex(0xD5DAE3);
        trackImage.RaycastTarget = false;
        var bar = Element("Bar", track.Transform, out var barRect);
        Anchor(barRect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        progress = bar.AddComponent<Image>();
        progress.Color = Accent;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;
        countdown = Label("Text", countdownGroup.Transform, "", 60, Ink);
        Anchor(countdown.RectTransform!, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -30), new Vector2(0, -60));

        hint = Label("Hint", sheet.Transform, "", 36, Muted);
        Anchor(hint.RectTransform!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(860, 60));

        closeButton = Element("Close Button", parent, out var closeRect);
        Anchor(closeRect, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-110, -110), new Vector2(130, 130));
        var closeImage = closeButton.AddComponent<Image>();
        closeImage.Sprite = SpriteShape.Circle;
        closeImage.Color = Sheet;
        // Esc, or Enter, closes the ad once its close button shows, as a phone's back button does.
        var close = closeButton.AddComponent<Button>();
        close.IsCancel = true;
        close.IsMain = true;
        close.AddListener(() => ads?.Close());
        var cross = Element("Cross", closeButton.Transform, out var crossRect);
        Anchor(crossRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var crossImage = cross.AddComponent<Image>();
        crossImage.Sprite = SpriteShape.Cross;
        crossImage.Color = Ink;
        crossImage.RaycastTarget = false;

        closeButton.SetActive(false);
        card.SetActive(false);
    }

    // ---------------------------------------------------------------- building

    private SceneObject Element(string name, Transform parent, out RectTransform rect)
    {
        var o = new SceneObject(Runtime, name, parent);
        rect = o.AddComponent<RectTransform>();
        return o;
    }

    private TextLabel Label(string name, Transform parent, string text, float size, Color color)
    {
        var o = Element(name, parent, out var rect);
        Anchor(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    private static void Anchor(RectTransform r, Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    private static Color FromHex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
