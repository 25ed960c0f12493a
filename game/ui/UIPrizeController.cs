using System.Collections;
using System.Globalization;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The prize on the win screen: every won level fills the prize icon a step toward the next locked mask of the
/// store; the win that fills it gives that mask, and the overlay camera shows the prize dance human wearing it.
/// The count of wins toward the prize is saved as the prize score.
/// </summary>
public sealed class UIPrizeController : Behaviour
{
    /// <summary>Wins that earn a mask: the first prize comes with the third level won.</summary>
    public const int WinsPerPrize = 3;

    [SceneData] private UIStoreManager? store;
    [SceneData] private UIPrizeIcon? prizeIcon;
    [SceneData] private TextLabel? caption;
    [SceneData] private float iconDelay = 1.3f;
    [SceneData] private float iconDuration = 0.35f;
    [SceneData] private float fillDuration = 0.6f;
    [SceneData] private float danceShowDuration = 0.5f;
    // The prize's own model, one per mask number, drawn in the icon so it shows the mask the prize gives. Optional.
    [SceneData] private SceneObject[] iconModels = Array.Empty<SceneObject>();
    [SceneData] private UIStoreItemIcon? iconModel;
    // Rays, caption and EQUIP button shown round the dancing prize once it is won. Optional.
    [SceneData] private SceneObject? reveal;
    [SceneData] private Button? equipButton;
    [SceneData] private TextLabel? equipLabel;
    private bool started;
    private int prize = -1;

    internal IReadOnlyList<SceneObject> IconModels => iconModels;

    /// <summary>The mask this win gives, or −1 when it gives none.</summary>
    public int GrantedMask { get; private set; } = -1;

    protected override void Update()
    {
        if (started || Singleton<LevelManager>.IsNull() || !LevelManager.Instance.IsWin) return;
        started = true;
        prize = NextPrize();
        // Every mask already owned: nothing to count toward.
        if (prize < 0) return;
        int before = Math.Clamp(SaveDataManager.PrizeScore, 0, WinsPerPrize - 1);
        int after = before + 1;
        // Saved at once: leaving the win screen early keeps the step and the prize.
        if (after >= WinsPerPrize)
        {
            using (SaveDataManager.BeginChange())
            {
                SaveDataManager.AddOwnMask(prize);
                SaveDataManager.PrizeScore = 0;
            }
            GrantedMask = prize;
        }
        else SaveDataManager.PrizeScore = after;
        StartSequence(Reveal(before, after));
    }

    /// <summary>
    /// The next prize: the lowest-numbered mask of the store that can be had (not a free one) and is not yet owned;
    /// −1 when there is none.
    /// </summary>
    internal int NextPrize()
    {
        int best = -1;
        if (store == null) return best;
        foreach (var (id, item) in store.Items)
            if (item.Type != UIStoreItem.PurchaseType.Free && !SaveDataManager.IsOwnMsak(id) && (best < 0 || id < best)) best = id;
        return best;
    }

    private IEnumerator Reveal(int before, int after)
    {
        var icon = prizeIcon!;
        yield return new WaitForSeconds(iconDelay);
        icon.Progress = (float)before / WinsPerPrize;
        SetCaption(before);
        for (int i = 0; i < iconModels.Length; i++) iconModels[i].SetActive(i == prize);
        iconModel?.Remeasure();
        icon.Show(icon.IconCount > 0 ? prize % icon.IconCount : 0, iconDuration);
        yield return new WaitForSeconds(iconDuration + 0.1f);
        icon.DOProgress((float)after / WinsPerPrize, fillDuration);
        yield return new WaitForSeconds(fillDuration);
        SetCaption(after);
        if (after < WinsPerPrize) yield break;

        yield return new WaitForSeconds(0.3f);
        icon.Hidden(0.3f);
        if (caption != null) caption.Text = "NEW MASK UNLOCKED!";
        var overlay = OverlayCamera.Instance;
        overlay.SceneObject.SetActive(true);
        var dancer = overlay.DanceHuman;
        dancer.Transform.LocalScale = System.Numerics.Vector3.Zero;
        dancer.SceneObject.SetActive(true);
        dancer.SetMask(prize);
        dancer.Show(danceShowDuration);
        var effect = overlay.DanceHumanParticle;
        effect.SceneObject.SetActive(true);
        effect.Play();
        if (reveal != null) reveal.SetActive(true);
    }

    /// <summary>
    /// The reveal's EQUIP button: the won mask becomes the one worn, as the store's own tile does for an owned
    /// mask, and the store opens on it next time.
    /// </summary>
    public void OnClickEquip()
    {
        if (GrantedMask < 0 || !SaveDataManager.IsOwnMsak(GrantedMask)) return;
        SaveDataManager.SelectedMask = GrantedMask;
        if (store != null) store.Selected = GrantedMask;
        if (equipLabel != null) equipLabel.Text = "EQUIPPED";
        if (equipButton != null) equipButton.Interactable = false;
    }

    private void SetCaption(int wins)
    {
        if (caption == null) return;
        int percent = (int)MathF.Round(wins * 100f / WinsPerPrize);
        caption.Text = string.Format(CultureInfo.InvariantCulture, "NEW MASK {0}%", percent);
    }
}
