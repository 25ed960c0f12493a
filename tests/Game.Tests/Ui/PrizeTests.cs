/*
 * Follows the prize from a win to its display on the win screen, and checks the overlay camera
 * that shows the dancing figure. A win saves its step at once, while the icon appears, fills and
 * gives way to the dancer seconds later; the tests therefore check the save right after Win and
 * then step through the display. Three steps earn the next locked mask, and the saved score starts
 * again at 0.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The overlay camera's column and the prize on the win screen, on the real level UI.</summary>
public class PrizeTests
{
    private const string PrizeIcon = "Prize Display/Prize Icon";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(400, 1200)]
    [InlineData(1080, 1080)]
    public void The_overlay_camera_draws_a_centred_portrait_column_of_the_full_height(int width, int height)
    {
        // The width is 9/16 of the height even where the screen is narrower. At 400 × 1200 the
        // column is 675 wide and starts at -137.5, so it hangs over both sides but stays centred.
        using var w = new StoreWorld(width: width, height: height);
        var overlay = OverlayCamera.Instance;
        overlay.SceneObject.SetActive(true);
        w.Frame();
        var camera = overlay.GetComponent<Camera>()!;
        var px = camera.PixelRect;
        Assert.Equal(0.5625f * height, px.Width, 0.01f);
        Assert.Equal((0f, (float)height), (px.Y, px.Height));
        Assert.Equal(width / 2f, px.X + px.Width / 2f, 0.01f);
        Assert.True(camera.DrawOverUi);

        // A change of screen takes effect on the next frame.
        w.Runtime.Screen.SetSize(height, width);
        w.Frame();
        // Width and height were swapped, so the column is now measured from the old width.
        Assert.Equal(0.5625f * width, camera.PixelRect.Width, 0.01f);
    }

    [Fact]
    public void The_prize_icon_pops_in_from_nothing_every_time_and_writes_its_fill_to_its_own_material()
    {
        using var w = new StoreWorld();
        var icon = w.Get<UIPrizeIcon>(PrizeIcon);
        var image = w.Get<Image>(PrizeIcon);
        icon.Show(0, 0.4f);
        w.Seconds(0.4f);
        Assert.Equal(1f, icon.Transform.LocalScale.X, 3);
        icon.Show(1, 0.4f);
        // The icon was at full size, and no frame has run since: Show itself must put the scale
        // back to zero.
        Assert.Equal(0f, icon.Transform.LocalScale.X);
        icon.Progress = 0.5f;
        // The same number has to reach the image's material, since the fill is drawn from there.
        Assert.Equal((0.5f, 0.5f), (icon.Progress, image.Material!.GetFloat("_Progress")));
        icon.Hidden(0.3f);
        w.Seconds(0.3f);
        Assert.False(icon.SceneObject.ActiveSelf);

        // Shown again while it is still shrinking away: it stays, at full size.
        icon.Show(0, 0.4f);
        w.Seconds(0.4f);
        icon.Hidden(0.3f);
        w.Seconds(0.1f);
        icon.Show(1, 0.4f);
        // Runs past the end of the interrupted 0.3 second hide, which would otherwise have
        // switched the icon off.
        w.Seconds(0.5f);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.Equal(1f, icon.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(0, 1f / 3f)]
    [InlineData(1, 2f / 3f)]
    public void A_win_fills_the_prize_icon_a_third_further_and_saves_the_step(int score, float filled)
    {
        using var w = new StoreWorld(saved: s => s.SetInt("_PrizeScore", score));
        w.Win();
        // Saved before the icon is even visible, so leaving during the display loses no progress.
        Assert.Equal(score + 1, w.Store.GetInt("_PrizeScore", -1));
        var icon = w.Get<UIPrizeIcon>(PrizeIcon);
        Assert.False(icon.SceneObject.ActiveSelf);
        // The icon waits for the win's coins to fly in.
        w.Seconds(2.3f);
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        // The icon comes in with the old fill, so that the player sees it rise; 1.1 seconds later
        // it has the new one.
        Assert.Equal(score / 3f, icon.Progress, 3);
        w.Seconds(1.1f);
        Assert.Equal(filled, icon.Progress, 3);
        Assert.Equal(filled, w.Get<Image>(PrizeIcon).Material!.GetFloat("_Progress"), 3);
        // The caption rounds to whole percents: 33 for one third and 67 for two.
        Assert.Equal($"NEW MASK {MathF.Round(filled * 100)}%", w.Get<TextLabel>("Prize Display/Caption").Text);
        // Short of a full icon there is no dancer and no new mask.
        Assert.False(OverlayCamera.Instance.SceneObject.ActiveSelf);
        Assert.Equal(new[] { 0 }, SaveDataManager.OwnMasks);
    }

    [Fact]
    public void The_third_win_fills_the_icon_gives_the_next_locked_mask_and_the_dance_human_shows_it()
    {
        // Mask 1 is owned already: the next prize is mask 2.
        using var w = new StoreWorld(saved: s => { s.SetInt("_PrizeScore", 2); s.SetString("_OwnMaskSet", "0,1,"); });
        w.Win();
        // The mask is given with the win itself, not at the end of the display, and the score goes
        // from 2 back to 0.
        Assert.Equal(new[] { 0, 1, 2 }, SaveDataManager.OwnMasks);
        Assert.Equal(0, w.Store.GetInt("_PrizeScore", -1));
        // A prize is owned but not put on, unlike a mask bought in the store.
        Assert.Equal(0, SaveDataManager.SelectedMask);

        w.Seconds(3.3f);
        var icon = w.Get<UIPrizeIcon>(PrizeIcon);
        Assert.Equal(1f, icon.Progress, 3);
        // Time for the full icon to shrink away and for the dancer to grow to full size in its
        // place.
        w.Seconds(0.9f);
        var overlay = OverlayCamera.Instance;
        var dancer = overlay.DanceHuman;
        Assert.True(overlay.GetComponent<Camera>()!.IsActiveAndEnabled);
        Assert.True(dancer.SceneObject.ActiveInHierarchy);
        Assert.Equal(Vector3.One, dancer.Transform.LocalScale);
        Assert.Equal(new[] { 2 }, dancer.Masks.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i));
        Assert.True(overlay.DanceHumanParticle.IsPlaying);
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.Equal("NEW MASK UNLOCKED!", w.Get<TextLabel>("Prize Display/Caption").Text);
        Assert.Equal("dance", dancer.GetComponentInChildren<AnimationController>()!.CurrentClipName);
    }

    [Fact]
    public void With_every_mask_owned_a_win_counts_nothing_and_shows_no_prize()
    {
        // Builds "0,1," and so on up to "11,", the form in which the game saves the set.
        string all = string.Concat(Enumerable.Range(0, 12).Select(i => $"{i},"));
        using var w = new StoreWorld(saved: s => { s.SetInt("_PrizeScore", 1); s.SetString("_OwnMaskSet", all); });
        w.Win();
        // Well past the 2.3 seconds after which an icon would be showing.
        w.Seconds(4f);
        // The step saved earlier stays at 1: with no mask left to give, the win must not add to
        // it.
        Assert.Equal(1, SaveDataManager.PrizeScore);
        Assert.False(w.Find(PrizeIcon).ActiveSelf);
        Assert.False(OverlayCamera.Instance.SceneObject.ActiveSelf);
    }
}
