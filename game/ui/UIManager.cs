using System.Globalization;
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game;

/// <summary>The level's head-up display and result screens, and the clicks of its buttons.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    [SceneData] private TextLabel? swimCounterText;
    [SceneData] private RectTransform? loseText;
    [SceneData] private float loseTextDuration;
    [SceneData] private Ease loseTextEase;
    [SceneData] private RectTransform? winText;
    [SceneData] private float winTextDuration;
    [SceneData] private Ease winTextEase;
    [SceneData] private Image? fadeScreenA;
    [SceneData] private Image? fadeScreenB;
    [SceneData] private UIControlTutorial? controlTutorial;
    [SceneData] private UIRunText? runText;
    [SceneData] private TextLabel? stageNumberText;
    [SceneData] private Transform? indicatorLayer;
    [SceneData] private SceneObject? rescueeIndicatorTemplate;
    [SceneData] private UIHelicopterIndicator? helicopterIndicator;
    [SceneData] private SceneObject? getOffButton;
    [SceneData] private TextLabel? coinText;
    [SceneData] private SceneObject? playButton;
    [SceneData] private SceneObject? doubleUpButton;
    [SceneData] private SceneObject? subNextButton;
    [SceneData] private SceneObject? noThanksButton;
    [SceneData] private SceneObject? subRetryButton;
    [SceneData] private SceneObject? retryButton;
    [SceneData] private SceneObject? skipButton;
    [SceneData] private SceneObject? storeButton;
    [SceneData] private Material? blackAndWhiteMaterial;
    [SceneData] private SceneObject? settingsButton;
    // The start screen's way into an endless run, with the best run under it; shown wherever runs can be played.
    [SceneData] private SceneObject? endlessButton;
    [SceneData] private TextLabel? endlessBestText;
    // Beside it, today's tide with today's fastest win.
    [SceneData] private SceneObject? dailyButton;
    [SceneData] private TextLabel? dailyBestText;
    [SceneData] private SceneObject? settingsWindow;
    // The desktop build has no publisher page to open: its privacy policy is a page of the game itself.
    [SceneData] private SceneObject? privacyPage;
    // The disc behind the swim counter; shown only while there is a count to show. Optional.
    [SceneData] private SceneObject? swimCounterBadge;
    // The moments' extras, all optional: the knock-out's white flash, the win's "+200" that rolls up into the coin
    // counter, and the chip that counts the rescued.
    [SceneData] private Image? flashScreen;
    [SceneData] private TextLabel? coinGainText;
    [SceneData] private RectTransform? rescueChip;
    [SceneData] private TextLabel? rescueChipText;
    // The game's name on the start screen, shown with the Play button. Optional.
    [SceneData] private SceneObject? title;

    /// <summary>
    /// One field per screen, so that A and B fade independently and a new request stops only the
    /// fade of its own screen.
    /// </summary>
    private Tween? fadeTweenA;
    private Tween? fadeTweenB;
    /// <summary>
    /// Must always match the number written to coinText: AnimateCoinText takes its starting value
    /// from here, not from the label.
    /// </summary>
    private int displayCoinCount;

    /// <summary>
    /// Created on the first count and reused, so later counts do not build another delegate.
    /// </summary>
    private Action<int>? coinStep;

    /// <summary>The knock-out flash: its opacity at the start and how long it fades (real seconds).</summary>
    public const float FlashAlpha = 0.7f, FlashDuration = 0.22f;
    /// <summary>The coin gain's roll: how far it rises (canvas units) and how long it shows (real seconds).</summary>
    public const float CoinGainRise = 150f, CoinGainDuration = 1.3f;
    /// <summary>The rescue chip's tick: how much it swells and for how long.</summary>
    public const float ChipTickScale = 0.35f, ChipTickDuration = 0.35f;
    // Each runs from 0 while it plays and stops at its duration; stepped in Update, so they cost no garbage.
    private float flashTimer = FlashDuration, coinGainTimer = CoinGainDuration, chipTimer = ChipTickDuration;
    private Vector2 coinGainHome;
    private RectTransform? coinGainRect;
    private int chipRescued = -1, chipTotal = -1, chipTicks;

    public Material? BlackAndWhiteMaterial => blackAndWhiteMaterial;

    // The buttons, for the autopilot and the tests that press them.
    internal SceneObject? PlayButton => playButton;
    internal SceneObject? DoubleUpButton => doubleUpButton;
    internal SceneObject? SubNextButton => subNextButton;
    internal SceneObject? NoThanksButton => noThanksButton;
    internal SceneObject? SubRetryButton => subRetryButton;
    internal SceneObject? RetryButton => retryButton;
    internal SceneObject? SkipButton => skipButton;
    internal SceneObject? StoreButton => storeButton;
    internal SceneObject? SettingsButton => settingsButton;
    internal SceneObject? GetOffButton => getOffButton;
    internal SceneObject? EndlessButton => endlessButton;
    internal SceneObject? DailyButton => dailyButton;
    internal TextLabel? DailyBestText => dailyBestText;

    /// <summary>The number the coin counter shows right now.</summary>
    public int DisplayCoinCount => displayCoinCount;

    // A run without the services (some tests) simply has no ads.
    private IAdService? Ads => Runtime.GetService<ServiceHub>()?.Ads;

    protected override void Start()
    {
        stageNumberText!.Text = LevelManager.Instance.DisplayLevelText;
        SetCoinText(SaveDataManager.OwnCoins);
        if (endlessButton != null)
        {
            var game = Singleton<GameManager>.IsNull() ? null : GameManager.Instance;
            SetActive(endlessButton, game is { CanPlayEndless: true, IsEndless: false });
            if (endlessBestText != null) endlessBestText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "BEST {0}", SaveDataManager.EndlessBest);
        }
        if (dailyButton != null)
        {
            var game = Singleton<GameManager>.IsNull() ? null : GameManager.Instance;
            SetActive(dailyButton, game is { CanPlayDaily: true, IsEndless: false });
            // Without a game manager (a level built alone) the button stays hidden and has no day to show.
            if (dailyBestText != null && game != null) dailyBestText.Text = DailyLine(SaveDataManager.DailyBestOn(game.DailyDay));
        }
        coinGainRect = coinGainText?.RectTransform;
        if (coinGainRect != null) coinGainHome = coinGainRect.AnchoredPosition;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (flashScreen != null && flashTimer < FlashDuration)
        {
            flashTimer += dt;
            float k = 1f - Math.Clamp(flashTimer / FlashDuration, 0f, 1f);
            SetAlpha(flashScreen, FlashAlpha * k * k);
            if (k <= 0f) flashScreen.SceneObject.SetActive(false);
        }
        if (coinGainText != null && coinGainRect != null && coinGainTimer < CoinGainDuration)
        {
            coinGainTimer += dt;
            float u = Math.Clamp(coinGainTimer / CoinGainDuration, 0f, 1f);
            coinGainRect.AnchoredPosition = coinGainHome + new Vector2(0, CoinGainRise * Easing.Evaluate(Ease.OutQuad, u));
            // Pops in, holds, fades over the last third.
            float alpha = u < 0.1f ? u / 0.1f : u > 0.66f ? (1f - u) / 0.34f : 1f;
            coinGainText.Color = coinGainText.Color.WithAlpha(alpha);
            coinGainText.OutlineColor = coinGainText.OutlineColor.WithAlpha(alpha);
            coinGainText.Transform.LocalScale = new Vector3(u < 0.1f ? 0.6f + 4f * u : 1f);
            if (u >= 1f) coinGainText.SceneObject.SetActive(false);
        }
        if (rescueChip != null && chipTimer < ChipTickDuration)
        {
            chipTimer += dt;
            float u = Math.Clamp(chipTimer / ChipTickDuration, 0f, 1f);
            rescueChip.Transform.LocalScale = new Vector3(1f + ChipTickScale * PortableMath.Sin(u * MathF.PI) * (1f - u * 0.5f));
        }
    }

    // ---------------------------------------------------------------- display operations

    public void SetSwimCounterText(string t)
    {
        // A null from a caller counts as empty text, which also hides the badge below.
        t ??= "";
        // The player hands a text every frame; equal text is not written again, so the label is not re-encoded.
        if (swimCounterText!.Text != t) swimCounterText.Text = t;
        if (swimCounterBadge != null) SetActive(swimCounterBadge, t.Length > 0);
    }

    // This layout has no humans counter and no climb meter.
    public void SetHumenCounterText(string t) { }
    public void SetClimbTimeMeterEnable(bool e) { }
    public void SetClimbLimitMeterAmount(float a) { }

    public void SetLoseTextEnable(bool a)
    {
        var o = loseText!.SceneObject;
        // Acts only on a change from hidden to shown, so repeated calls with true do not start a
        // second slide over the first.
        if (a && !o.ActiveSelf)
        {
            o.SetActive(true);
            var rect = loseText;
            Tweens.To(() => rect.Pivot.Y, y => rect.Pivot = new Vector2(rect.Pivot.X, y), 0f,
                    loseTextDuration, o)
                .SetEase(loseTextEase);
        }
        else if (!a && o.ActiveSelf) o.SetActive(false);
    }

    public void SetWinTextEnable(bool a)
    {
        var o = winText!.SceneObject;
        if (a && !o.ActiveSelf)
        {
            o.SetActive(true);
            winText.Transform.DOScale(1f, winTextDuration).SetEase(winTextEase);
        }
        else if (!a && o.ActiveSelf) o.SetActive(false);
    }

    public void SetPlayButtonEnable(bool a)
    {
        SetActive(playButton, a);
        title?.SetActive(a);
    }
    public void SetDoubleUpButtonEnable(bool a) => SetActive(doubleUpButton, a);
    public void SetSubNextButtonEnable(bool a) => SetActive(subNextButton, a);
    public void SetNoThanksButtonEnable(bool a) => SetActive(noThanksButton, a);
    public void SetSubRetryButtonEnable(bool a) => SetActive(subRetryButton, a);
    public void SetRetryButtonEnable(bool a) => SetActive(retryButton, a);
    public void SetSkipButtonEnable(bool a) => SetActive(skipButton, a);
    public void SetControlTutorialActive(bool a) => SetActive(controlTutorial!.SceneObject, a);
    public void StartRunText() => runText!.StartRunText();
    public void SetGetOffButtonActive(bool a) => SetActive(getOffButton, a);

    public void SetFadeScreenA(float a)
    {
        // Without this a running fade would overwrite the chosen alpha on its next step.
        fadeTweenA?.Kill();
        SetAlpha(fadeScreenA!, a);
    }

    public Tween DOFadeScreenA(float endValue, float duration)
    {
        fadeTweenA?.Kill();
        fadeTweenA = FadeTween(fadeScreenA!, endValue, duration);
        return fadeTweenA;
    }

    /// <summary>Screen B is on exactly when its alpha is not 0.</summary>
    public void SetFadeScreenB(float a)
    {
        fadeTweenB?.Kill();
        SetAlpha(fadeScreenB!, a);
        // The comparison is exact: 0.3 switches the screen on, and only 0 switches it off.
        SetActive(fadeScreenB!.SceneObject, a != 0f);
    }

    /// <summary>Fades screen B without switching it on; a fade that ends fully transparent switches it off.</summary>
    public Tween DOFadeScreenB(float endValue, float duration)
    {
        fadeTweenB?.Kill();
        var screen = fadeScreenB!;
        fadeTweenB = FadeTween(screen, endValue, duration).OnComplete(() =>
        {
            // Tests the alpha actually reached, not the fade's purpose: a fade to 0.5 leaves the
            // screen on, a fade to 0 switches it off.
            if (screen.Color.A == 0f) screen.SceneObject.SetActive(false);
        });
        return fadeTweenB;
    }

    /// <summary>A white flash over the picture that fades in a blink (a knock-out).</summary>
    public void Flash()
    {
        if (flashScreen == null) return;
        flashScreen.SceneObject.SetActive(true);
        SetAlpha(flashScreen, FlashAlpha);
        flashTimer = 0;
    }

    /// <summary>The coin gain's text rolls up into the counter and fades.</summary>
    public void ShowCoinGain()
    {
        if (coinGainText == null || coinGainRect == null) return;
        coinGainText.SceneObject.SetActive(true);
        coinGainRect.AnchoredPosition = coinGainHome;
        coinGainTimer = 0;
    }

    internal bool IsCoinGainShown => coinGainText != null && coinGainText.SceneObject.ActiveSelf;
    internal bool IsFlashShown => flashScreen != null && flashScreen.SceneObject.ActiveSelf;
    internal string RescueChipText => rescueChipText?.Text ?? "";
    /// <summary>How many times the rescue chip has ticked up: the sounds watch it.</summary>
    internal int RescueChipTicks => chipTicks;
    internal bool IsTitleShown => title != null && title.ActiveSelf;
    internal bool IsRescueChipShown => rescueChip != null && rescueChip.SceneObject.ActiveSelf;

    /// <summary>The chip that counts the rescued ("1/2 SAVED"); it swells when the count goes up, and a level without rescuees has none.</summary>
    public void SetRescueCount(int rescued, int total)
    {
        if (rescueChip == null) return;
        rescueChip.SceneObject.SetActive(total > 0);
        if (rescued == chipRescued && total == chipTotal) return;
        if (chipRescued >= 0 && rescued > chipRescued) { chipTimer = 0; chipTicks++; }
        chipRescued = rescued;
        chipTotal = total;
        if (rescueChipText != null)
            rescueChipText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} SAVED", rescued, total);
    }

    public UIRescueeIndicator AddRescueeIndicator(RescueeHuman r)
    {
        var copy = Runtime.Instantiate(rescueeIndicatorTemplate!, indicatorLayer);
        // The template is kept switched off so that it never points anywhere itself.
        copy.SetActive(true);
        // The template must carry a UIRescueeIndicator, or the next assignment throws.
        var indicator = copy.GetComponent<UIRescueeIndicator>()!;
        indicator.Rescuee = r;
        return indicator;
    }

    public void SetActiveHelicopterIndicator(bool a) => SetActive(helicopterIndicator!.SceneObject, a);

    public void SetCoinText(int c)
    {
        displayCoinCount = c;
        coinText!.Text = c.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the counter from what it shows when the tween begins (after any delay) to c.</summary>
    public Tween AnimateCoinText(int c, float duration)
    {
        coinStep ??= x =>
        {
            // The tween can deliver the same whole number on many frames. Counting from 10 to 13
            // rewrites the label only at 11, 12 and 13.
            if (x == displayCoinCount) return;
            coinText!.Text = x.ToString(CultureInfo.InvariantCulture);
            displayCoinCount = x;
        };
        return Tweens.To(() => displayCoinCount, coinStep, c, duration, SceneObject);
    }

    // ---------------------------------------------------------------- click handlers

    public void OnClickPlayButton()
    {
        MainCamera.Instance.Ready();
        if (!LevelManager.Instance.IsBonus) OrvelSDKController.Instance.SendStartEvent(SaveDataManager.DisplayCurrentLevel);
        SetActive(playButton, false);
        title?.SetActive(false);
        SetActive(storeButton, false);
        SetActive(settingsButton, false);
        if (endlessButton != null) SetActive(endlessButton, false);
        if (dailyButton != null) SetActive(dailyButton, false);
    }

    /// <summary>The daily button's second line: today's fastest win, or that today's tide waits.</summary>
    internal static string DailyLine(int hundredths) => hundredths > 0
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "BEST {0:F1} s", hundredths / 100.0)
        : "TODAY";

    /// <summary>Starts today's tide; its level replaces this one.</summary>
    public void OnClickDailyButton()
    {
        SetActive(dailyButton, false);
        if (endlessButton != null) SetActive(endlessButton, false);
        GameManager.Instance.StartDaily();
    }

    /// <summary>Starts an endless run; its first level replaces this one.</summary>
    public void OnClickEndlessButton()
    {
        SetActive(endlessButton, false);
        if (dailyButton != null) SetActive(dailyButton, false);
        GameManager.Instance.StartEndless();
    }

    public void OnClickDoubleUpButton()
    {
        var ads = Ads;
        if (ads != null && ads.IsRewardedVideoAvailable()) ads.ShowRewardedVideo(AdController.EndLevelWinnings);
        // The buttons change whether or not a video was available, so the player always gets a way
        // on. No coins are paid in this handler.
        SetActive(subNextButton, true);
        SetActive(doubleUpButton, false);
        SetActive(noThanksButton, false);
    }

    public void OnClickSubNextButton() => GameManager.Instance.NextStage();

    public void OnClickNoThanksButton()
    {
        // The interstitial is asked for before the stage changes; the stage change is requested
        // whatever comes of it.
        AdController.Instance.TryShowInterstitial();
        GameManager.Instance.NextStage();
    }

    public void OnClickSkipButton()
    {
        var ads = Ads;
        // A lost endless run is not skipped on: the button takes play back to the list.
        if (ads == null || !ads.IsRewardedVideoAvailable() || GameManager.Instance.IsEndless)
        {
            GameManager.Instance.NextStage();
            return;
        }
        ads.ShowRewardedVideo(AdController.SkipLevel);
        SetActive(subRetryButton, true);
        SetActive(retryButton, false);
    }

    public void OnClickSubRetryButton()
    {
        AdController.Instance.TryShowInterstitial();
        GameManager.Instance.RetryStage();
    }

    /// <summary>
    /// Takes the same two steps as OnClickSubRetryButton, the handler of the button that replaces
    /// this one after a skip video.
    /// </summary>
    public void OnClickRetryButton()
    {
        AdController.Instance.TryShowInterstitial();
        GameManager.Instance.RetryStage();
    }

    public void OnClickOpenSettingsButton()
    {
        SetActive(settingsWindow, true);
        // Any non-zero alpha also switches screen B on, and a fade still running on it is stopped.
        SetFadeScreenB(0.3f);
    }

    public void OnClickCloseSettingsButton()
    {
        SetActive(settingsWindow, false);
        // The privacy page has its own switch, so closing only the settings window would leave it
        // open.
        if (privacyPage != null) SetActive(privacyPage, false);
        SetFadeScreenB(0f);
    }

    public void OnClickPrivacyPolicyButton()
    {
        if (privacyPage != null) SetActive(privacyPage, true);
    }

    public void OnClickClosePrivacyPolicyButton()
    {
        if (privacyPage != null) SetActive(privacyPage, false);
    }

    // ---------------------------------------------------------------- helpers

    private static void SetActive(SceneObject? element, bool a) => element!.SetActive(a);

    private static void SetAlpha(Image image, float a) => image.Color = image.Color.WithAlpha(a);

    /// <summary>
    /// Starts from the image's present alpha, so a fade that replaces a stopped one carries on from
    /// where that one left off without a jump.
    /// </summary>
    private Tween FadeTween(Image image, float endValue, float duration) =>
        Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), endValue, duration, image.SceneObject);
}
