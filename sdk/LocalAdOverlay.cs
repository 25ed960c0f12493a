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
        var strip = Picture("Banner", parent, Stretch, SpriteShape.Rect, Ink, raycast: true);
        banner = strip.SceneObject;
        bannerRect = strip.RectTransform!;
        // A banner is a view of its own: a press on it is its, not the game's.
        var tap = banner.AddComponent<Button>();
        tap.Focusable = false;
        tap.AddListener(() => ads?.ClickBanner());

        var tag = Picture("Ad Tag", banner.Transform, new Place(new(0, 0.5f), new(0, 0.5f), new(85, 0), new(110, 76)), SpriteShape.RoundedRect, Accent);
        Label("Text", tag.Transform, Stretch, "AD", 44, Ink);
        bannerLabel = Label("Label", banner.Transform, new Place(Vector2.Zero, Vector2.One, new(70, 0), new(-180, 0)), "", 40, Sheet);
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
        var top = new Vector2(0.5f, 1);
        var middle = new Vector2(0.5f, 0.5f);
        var bottom = new Vector2(0.5f, 0);
        Picture("Veil", parent, Stretch, SpriteShape.Rect, Veil, raycast: true);

        var sheet = Picture("Sheet", parent, new Place(middle, middle, new(0, 20), new(920, 1320)), SpriteShape.RoundedRect, Sheet, corner: 0.6f).Transform;
        var kind = Picture("Kind", sheet, new Place(top, top, new(0, -90), new(520, 96)), SpriteShape.RoundedRect, Accent);
        kindTag = Label("Text", kind.Transform, Stretch, "", 44, Ink);
        Label("Advertisement", sheet, new Place(top, top, new(0, -180), new(860, 60)), "ADVERTISEMENT · LOCAL TEST AD", 34, Muted);
        title = Label("Title", sheet, new Place(top, top, new(0, -310), new(860, 180)), "", 64, Ink);

        // The "video": a dark screen with a camera, and the bar of how far it has run.
        var screen = Picture("Screen", sheet, new Place(middle, middle, new(0, -60), new(800, 450)), SpriteShape.RoundedRect, VideoBlack, corner: 1.2f);
        Picture("Camera", screen.Transform, new Place(middle, middle, new(0, 20), new(200, 200)), SpriteShape.VideoCamera, Accent);

        var countdownGroup = Element("Countdown", sheet, new Place(bottom, bottom, new(0, 250), new(800, 220)));
        var track = Picture("Track", countdownGroup.Transform, new Place(new(0, 1), Vector2.One, new(0, -14), new(0, 28)),
            SpriteShape.RoundedRect, FromHex(0xD5DAE3));
        progress = Picture("Bar", track.Transform, Stretch, SpriteShape.Rect, Accent);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        countdown = Label("Text", countdownGroup.Transform, new Place(Vector2.Zero, Vector2.One, new(0, -30), new(0, -60)), "", 60, Ink);
        hint = Label("Hint", sheet, new Place(bottom, bottom, new(0, 90), new(860, 60)), "", 36, Muted);

        var topRight = Vector2.One;
        var closeFace = Picture("Close Button", parent, new Place(topRight, topRight, new(-110, -110), new(130, 130)), SpriteShape.Circle, Sheet, raycast: true);
        closeButton = closeFace.SceneObject;
        // Esc, or Enter, closes the ad once its close button shows, as a phone's back button does.
        var close = closeButton.AddComponent<Button>();
        close.IsCancel = true;
        close.IsMain = true;
        close.AddListener(() => ads?.Close());
        Picture("Cross", closeButton.Transform, new Place(middle, middle, Vector2.Zero, new(60, 60)), SpriteShape.Cross, Ink);

        closeButton.SetActive(false);
        card.SetActive(false);
    }

    // ---------------------------------------------------------------- building

    /// <summary>Where an element sits in its parent: anchors, anchored position and size delta, in canvas units.</summary>
    private readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size);

    private static readonly Place Stretch = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    private SceneObject Element(string name, Transform parent, Place place)
    {
        var o = new SceneObject(Runtime, name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = place.AnchorMin;
        r.AnchorMax = place.AnchorMax;
        r.AnchoredPosition = place.Position;
        r.SizeDelta = place.Size;
        return o;
    }

    /// <summary>An image; only the veil, the banner and the close button catch presses. corner: the rounded corners' pixels-per-unit (0 stretches them).</summary>
    private Image Picture(string name, Transform parent, Place place, SpriteShape sprite, Color color, bool raycast = false, float corner = 0)
    {
        var image = Element(name, parent, place).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        if (corner > 0)
        {
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = corner;
        }
        return image;
    }

    private TextLabel Label(string name, Transform parent, Place place, string text, float size, Color color)
    {
        var label = Element(name, parent, place).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    private static Color FromHex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
