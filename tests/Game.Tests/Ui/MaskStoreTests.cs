/*
 * Drives the mask store the way a player does, by taps and keys on the level UI, and checks three
 * things against each other: what is saved, what the panel shows and which mask each figure wears.
 * StoreWorld starts a level from the given saved settings and records the videos asked for without
 * playing them, so a test calls the reward method itself. SaveDataManager and the Instance
 * properties are static and are read while a world is open, which is why each world is disposed
 * before another is made.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The masks on the three characters, the store panel and its purchases, on the real level UI.</summary>
public class MaskStoreTests
{
    /// <summary>
    /// Mask numbers run from 0 to 11, so 12 is the first one past the end.
    /// </summary>
    private const int MaskCount = 12;
    private const string BuyButton = "Store Panel/Buy Button";

    /// <summary>
    /// Gives the world a function that writes the three keys before the game reads them. By default
    /// there are no coins, and mask 0 is both owned and worn. The owned set is a comma-separated
    /// list; the game saves it with a comma at the end, as in "0,3,", and reads it with or without
    /// one.
    /// </summary>
    private static Action<SettingsStore> Saved(int coins = 0, string owned = "0", int selected = 0) => s =>
    {
        s.SetInt("_OwnCoins", coins);
        s.SetString("_OwnMaskSet", owned);
        s.SetInt("_SelectedMask", selected);
    };

    [Fact]
    public void Every_character_wears_one_model_of_each_mask_on_its_head()
    {
        // The three figures hold their masks separately, so each list is checked on its own, and
        // only after its figure has been shown.
        using var w = new StoreWorld();
        var dancer = OverlayCamera.Instance.DanceHuman;
        var player = w.PlayerMasks;
        // The preview and the dancer hang their masks on when they are first shown.
        Assert.Equal(new[] { 0 }, StoreWorld.Shown(player));
        w.OpenStore();
        dancer.SceneObject.SetActive(true);
        var sets = new (string Who, IReadOnlyList<MaskObject> Masks)[]
        {
            ("player", player.Take(MaskCount).ToArray()),
            ("preview", w.Preview.Masks),
            ("dancer", dancer.Masks.Select(o => o.GetComponent<MaskObject>()!).ToArray()),
        };
        foreach (var (who, masks) in sets)
        {
            // The order matters as well as the numbers, because the dancer's masks are picked out
            // by their place in the list.
            Assert.Equal(Enumerable.Range(0, MaskCount), masks.Select(m => m.Id));
            // Every model hangs on the figure's mask mount, in the head.
            Assert.All(masks, m => Assert.Equal("MaskMount", m.Transform.Parent!.Parent!.Name));
            // Each one is a model of its own, not an empty placeholder.
            Assert.All(masks, m => Assert.NotEmpty(m.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)));
        }
    }

    [Fact]
    public void A_number_no_model_carries_leaves_the_head_bare()
    {
        using var w = new StoreWorld();
        var preview = w.Preview;
        // A valid mask goes on first, which proves that the unknown number takes it off and not
        // that the head was bare from the start.
        preview.ChangeMask(4);
        Assert.Equal(new[] { 4 }, StoreWorld.Shown(preview.Masks));
        preview.ChangeMask(99);
        Assert.Empty(StoreWorld.Shown(preview.Masks));

        var dancer = OverlayCamera.Instance.DanceHuman;
        dancer.SetMask(7);
        Assert.Equal(new[] { 7 }, dancer.Masks.Select((o, i) => (o, i)).Where(p => p.o.ActiveSelf).Select(p => p.i));
        // The numbers just below and just above the valid range. Mask 7 is put back on before
        // each, so that the second pass does not succeed merely because the first left the head
        // bare.
        foreach (int outside in new[] { -1, MaskCount })
        {
            dancer.SetMask(7);
            dancer.SetMask(outside);
            Assert.DoesNotContain(dancer.Masks, o => o.ActiveSelf);
        }
    }

    [Fact]
    public void The_dance_human_shrinks_away_and_grows_back_in_the_time_given_and_turns_at_120_degrees_a_second()
    {
        using var w = new StoreWorld();
        var dancer = OverlayCamera.Instance.DanceHuman;
        dancer.SceneObject.SetActive(true);
        // Gives the shrink a known start at full size, whatever scale the dancer had when it was
        // switched on.
        dancer.Transform.LocalScale = Vector3.One;
        dancer.Hidden(0.5f);
        w.Seconds(0.25f);
        // Halfway through, the scale only has to be clearly between the ends; the curve of the
        // movement is left open.
        Assert.InRange(dancer.Transform.LocalScale.X, 0.05f, 0.95f);
        w.Seconds(0.25f);
        Assert.Equal(Vector3.Zero, dancer.Transform.LocalScale);
        dancer.Show(0.5f);
        w.Seconds(0.5f);
        Assert.Equal(Vector3.One, dancer.Transform.LocalScale);

        float before = Mathf.EulerAngles(dancer.Transform.LocalRotation).Y;
        w.Seconds(0.5f);
        // Half a second at 120 degrees a second. DeltaAngle takes the shortest way round, so a
        // turn that passes 360 still reads as 60 and not as -300.
        Assert.Equal(60f, Mathf.DeltaAngle(before, Mathf.EulerAngles(dancer.Transform.LocalRotation).Y), 1f);
    }

    [Fact]
    public void The_store_button_opens_the_store_on_the_saved_selection_with_the_preview_turning_and_the_cross_closes_it()
    {
        // Mask 3 is both owned and selected, so the store must open on it and not on the default
        // mask 0.
        using var w = new StoreWorld(saved: Saved(owned: "0,3,", selected: 3));
        Assert.False(w.StoreUi.SceneObject.ActiveInHierarchy);
        Assert.False(w.Preview.SceneObject.ActiveInHierarchy);
        w.OpenStore();
        w.Frame();
        Assert.True(w.Preview.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { 3 }, StoreWorld.Shown(w.Preview.Masks));
        // Only the selected tile has a green frame; the other eleven must be white, including that
        // of mask 0, which is owned too.
        for (int id = 0; id < MaskCount; id++)
            Assert.Equal(id == 3 ? new Color(0, 1, 0, 1) : Color.White, w.Get<Image>($"Store Panel/Grid/Tiles Origin/Tile {id}/Frame").Color);
        Assert.False(w.Tile(3).IsLocked);
        Assert.True(w.Tile(4).IsLocked);

        float before = Mathf.EulerAngles(w.Preview.Transform.LocalRotation).Y;
        w.Seconds(0.5f);
        // The preview turns at 90 degrees a second, slower than the dancer.
        Assert.Equal(45f, Mathf.DeltaAngle(before, Mathf.EulerAngles(w.Preview.Transform.LocalRotation).Y), 1f);

        w.Tap("Store Panel/Close Button");
        Assert.False(w.StoreUi.SceneObject.ActiveInHierarchy);
        Assert.False(w.Preview.SceneObject.ActiveInHierarchy);
        // Closing must also give the play button back and reset the store button's own state, or
        // the store could not be opened properly again.
        Assert.True(w.Find("Play Button").ActiveInHierarchy);
        Assert.False(w.Get<UIStoreButton>("Store Button").IsOpened);
    }

    [Fact]
    public void Tapping_a_locked_tile_previews_it_and_with_too_few_coins_buying_does_nothing()
    {
        // One coin short of the price of 1000.
        using var w = new StoreWorld(saved: Saved(coins: 999));
        w.OpenStore();
        w.Tap(w.Tile(3).SceneObject);
        Assert.Equal(new[] { 3 }, StoreWorld.Shown(w.Preview.Masks));
        // The store's selection and the saved one are separate. A locked mask changes only the
        // first, so the player goes on wearing mask 0 while the preview shows mask 3.
        Assert.Equal(3, w.StoreUi.Selected);
        Assert.Equal(0, SaveDataManager.SelectedMask);
        Assert.Equal(new[] { 0 }, StoreWorld.Shown(w.PlayerMasks));
        Assert.True(w.Find(BuyButton + "/Face").ActiveInHierarchy);
        Assert.Equal("BUY", w.Get<TextLabel>(BuyButton + "/Face/Label").Text);
        // Being short of coins shows in two ways that must agree: the button takes no clicks, and
        // its face is grey.
        Assert.False(w.Get<Button>(BuyButton).Interactable);
        Assert.True(w.Get<Image>(BuyButton + "/Face").IsGreyscale);

        // Comparing the write count shows that nothing was saved at all, which equal values alone
        // could not tell.
        int writes = w.Store.WriteCount;
        w.StoreUi.OnClickBuyButton(); // a click that still arrives
        w.Tap(BuyButton);
        Assert.Equal((999, 0), (SaveDataManager.OwnCoins, SaveDataManager.SelectedMask));
        Assert.Equal(new[] { 0 }, SaveDataManager.OwnMasks);
        Assert.Equal(writes, w.Store.WriteCount);
        Assert.True(w.Tile(3).IsLocked);
    }

    [Fact]
    public void Buying_with_exactly_the_price_counts_the_coins_down_to_0_and_the_player_wears_the_mask_into_the_next_level()
    {
        // Exactly the price, the lowest sum that still buys; a strict comparison in the game would
        // fail here.
        using var w = new StoreWorld(saved: Saved(coins: 1000));
        w.OpenStore();
        w.Tap(w.Tile(3).SceneObject);
        Assert.True(w.Get<Button>(BuyButton).Interactable);
        Assert.False(w.Get<Image>(BuyButton + "/Face").IsGreyscale);
        w.Tap(BuyButton);

        Assert.Equal(0, SaveDataManager.OwnCoins);
        // Coins, owned set and selection are all saved by the one tap, since buying a mask also
        // puts it on.
        Assert.Equal("0,3,", w.Store.GetString("_OwnMaskSet", ""));
        Assert.Equal(3, w.Store.GetInt("_SelectedMask", -1));
        Assert.False(w.Tile(3).IsLocked);
        Assert.False(w.Find("Store Panel/Grid/Tiles Origin/Tile 3/Locked").ActiveSelf);
        Assert.False(w.Find(BuyButton + "/Face").ActiveInHierarchy);
        Assert.True(w.Preview.Particle!.IsPlaying);
        Assert.Equal(new[] { 3 }, StoreWorld.Shown(w.PlayerMasks));
        // The counter counts down from what it showed, without delay.
        Assert.InRange(w.Ui.DisplayCoinCount, 1, 999);
        w.Seconds(0.4f);
        // The saved coins reached 0 at once, while the number on screen needs up to 0.4 seconds to
        // catch up.
        Assert.Equal(0, w.Ui.DisplayCoinCount);

        w.Tap("Store Panel/Close Button");
        // The next level must dress the player from the saved selection; the frames give it time
        // to load before the masks are read.
        GameManager.Instance.NextStage();
        w.Frame(3);
        Assert.Equal(1, SaveDataManager.CurrentLevel);
        Assert.Equal(new[] { 3 }, StoreWorld.Shown(w.PlayerMasks));
    }

    [Fact]
    public void Selecting_an_owned_tile_wears_it_at_once_and_hides_the_buy_button()
    {
        // Mask 5 is normally paid for with a video, but once owned it is selected like any other,
        // and the tap saves it straight away.
        using var w = new StoreWorld(saved: Saved(owned: "0,5,"));
        w.OpenStore();
        w.Tap(w.Tile(5).SceneObject);
        Assert.Equal(5, w.Store.GetInt("_SelectedMask", -1));
        Assert.Equal(new[] { 5 }, StoreWorld.Shown(w.PlayerMasks));
        Assert.False(w.Find(BuyButton + "/Face").ActiveInHierarchy);
        Assert.True(w.Find("Store Panel/Worn Label").ActiveInHierarchy);
        // A locked tile swaps the worn label for the buy button, though the player still wears
        // mask 5; the next tap on tile 5 must swap them back.
        w.Tap(w.Tile(6).SceneObject);
        Assert.False(w.Find("Store Panel/Worn Label").ActiveInHierarchy);
        Assert.True(w.Find(BuyButton + "/Face").ActiveInHierarchy);
        w.Tap(w.Tile(5).SceneObject);
        // Lets a frame pass before the frame colours are read.
        w.Frame();
        Assert.Equal(new Color(0, 1, 0, 1), w.Get<Image>("Store Panel/Grid/Tiles Origin/Tile 5/Frame").Color);
        Assert.Equal(Color.White, w.Get<Image>("Store Panel/Grid/Tiles Origin/Tile 0/Frame").Color);
    }

    [Fact]
    public void Keys_reach_only_the_store_while_it_is_open_enter_buys_and_back_closes()
    {
        using var w = new StoreWorld(saved: Saved(coins: 1200));
        w.OpenStore();
        // Enter with an owned mask selected: the play button under the panel is out of reach.
        Press(w, Key.Enter);
        // Enter must neither start the level nor take the play button away.
        Assert.False(LevelManager.Instance.IsReady);
        Assert.True(w.Find("Play Button").ActiveSelf);
        w.Tap(w.Tile(1).SceneObject);
        // With a locked mask selected, the same key now buys: 1200 - 1000 leaves 200.
        Press(w, Key.Enter);
        Assert.Equal(200, SaveDataManager.OwnCoins);
        Assert.Equal(1, SaveDataManager.SelectedMask);
        Press(w, Key.Back);
        Assert.False(w.StoreUi.SceneObject.ActiveInHierarchy);
    }

    // Where the buy button stands, WEARING stands for an owned mask: neither a tap there nor Enter buys it again.
    [Theory]
    [InlineData(1, true)]  // a coin mask, bought here first
    [InlineData(1, false)] // a coin mask owned from before
    [InlineData(5, false)] // a video mask, with a video ready
    public void An_owned_mask_is_never_paid_for_again_by_a_tap_on_wearing_or_by_enter(int mask, bool buyFirst)
    {
        // The coins would pay for another mask and a video is ready, so a second purchase would go
        // through if the store let it. Without buyFirst the mask starts out owned and selected.
        using var w = new StoreWorld(saved: Saved(coins: 2500, owned: buyFirst ? "0," : $"0,{mask},", selected: buyFirst ? 0 : mask),
            adsAvailable: true);
        w.OpenStore();
        // The point is taken from the button and then tapped as a place on the screen, so the tap
        // lands on whatever is there, even after the button's face has given way to the label.
        var spot = UiSystem.ScreenCenterOf(w.Find(BuyButton));
        if (buyFirst)
        {
            w.Tap(w.Tile(mask).SceneObject);
            w.Tap(spot);
            // 2500 - 1000: the first tap on the spot must be a real purchase, or the later checks
            // would prove nothing.
            Assert.Equal(1500, SaveDataManager.OwnCoins);
        }
        Assert.True(w.Find("Store Panel/Worn Label").ActiveInHierarchy);
        // Taken after the first purchase, so that only the extra tap and key are measured.
        int coins = SaveDataManager.OwnCoins, writes = w.Store.WriteCount;

        w.Tap(spot);
        Press(w, Key.Enter);
        Assert.Equal(coins, SaveDataManager.OwnCoins);
        Assert.Equal(coins, w.Store.GetInt("_OwnCoins", -1));
        Assert.Equal(writes, w.Store.WriteCount);
        // For the video mask, paying again would mean showing another video and would not touch
        // the coins.
        Assert.Empty(w.Ads.Shown);
        // Once the mask is owned, the buy button must not be the main button that the focus picks.
        Assert.NotEqual(w.Get<Button>(BuyButton), w.Runtime.Ui.Focus.MainButton());
    }

    /// <summary>
    /// Pressing and releasing each get a frame of their own, so the game sees the key go down
    /// before it comes up.
    /// </summary>
    private static void Press(StoreWorld w, Key key)
    {
        w.Input.KeyDown(key);
        w.Frame();
        w.Input.KeyUp(key);
        w.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_mask_says_free_and_is_granted_only_when_the_video_pays(bool videoAvailable)
    {
        using var w = new StoreWorld(adsAvailable: videoAvailable);
        w.OpenStore();
        var tile = w.Tile(5);
        Assert.Equal(UIStoreItem.PurchaseType.RewardAd, tile.Type);
        w.Tap(tile.SceneObject);
        Assert.Equal("FREE", w.Get<TextLabel>(BuyButton + "/Face/Label").Text);
        // Without a video the button looks unavailable; its click does nothing.
        Assert.Equal(!videoAvailable, w.Get<Image>(BuyButton + "/Face").IsGreyscale);
        w.Tap(BuyButton);
        // A tap with a video ready asks for exactly one, under this placement name; without one
        // nothing is requested.
        Assert.Equal(videoAvailable ? new[] { "rewarded Shop_Skin" } : Array.Empty<string>(), w.Ads.Shown);
        // Asking for the video grants nothing yet: the tile stays locked until the reward is paid.
        Assert.True(tile.IsLocked);

        // The ad controller pays the reward when the video has been watched.
        w.StoreUi.OnPurchased();
        // The reward unlocks and selects the mask without touching coins. The test pays it in both
        // cases, so this part does not depend on a video having been shown.
        Assert.Equal(new[] { 0, 5 }, SaveDataManager.OwnMasks);
        Assert.Equal(5, SaveDataManager.SelectedMask);
        Assert.False(tile.IsLocked);
        Assert.False(w.Find(BuyButton + "/Face").ActiveInHierarchy);
        Assert.True(w.Preview.Particle!.IsPlaying);
    }

    [Fact]
    public void The_video_buttons_look_available_as_soon_as_a_video_is_ready_while_the_store_is_open()
    {
        // No video is available at first, so both video buttons start grey.
        using var w = new StoreWorld();
        w.OpenStore();
        w.Tap(w.Tile(8).SceneObject);   // the diver's mask, a video mask
        Assert.True(w.Get<Image>("Store Panel/Reward Button/Face").IsGreyscale);
        Assert.True(w.Get<Image>(BuyButton + "/Face").IsGreyscale);
        w.Ads.RewardedAvailable = true;
        // One frame with no tap or reopening: the open store has to check for a video by itself.
        w.Frame();
        Assert.False(w.Get<Image>("Store Panel/Reward Button/Face").IsGreyscale);
        Assert.False(w.Get<Image>(BuyButton + "/Face").IsGreyscale);
    }

    [Fact]
    public void The_coin_video_pays_exactly_1000_coins_counted_up_after_the_coins_fly()
    {
        using var w = new StoreWorld(saved: Saved(coins: 250), adsAvailable: true);
        w.OpenStore();
        w.Tap("Store Panel/Reward Button");
        Assert.Equal(new[] { "rewarded Shop_Money" }, w.Ads.Shown);
        w.StoreUi.OnRewardedCoin();
        // The coins are saved at once, 250 + 1000, before any of the flying coins arrive.
        Assert.Equal(1250, SaveDataManager.OwnCoins);
        Assert.Equal(50, UICoinParticleController.Instance.Particles.Count(p => p.SceneObject.ActiveSelf));
        w.Seconds(0.9f);
        // The number on screen waits for the flight: at 0.9 seconds it still shows the old sum,
        // and by 1.5 seconds it has counted up to the new one.
        Assert.Equal(250, w.Ui.DisplayCoinCount);
        w.Seconds(0.6f);
        Assert.Equal(1250, w.Ui.DisplayCoinCount);
    }

    [Fact]
    public void A_restart_keeps_the_owned_and_selected_masks_the_coins_and_the_prize_progress()
    {
        // Both worlds use this folder, which is what makes the second one a restart of the first.
        string folder = StoreWorld.NewFolder();
        // The block closes the first world before the second opens the same folder, so the second
        // can know only what was saved.
        using (var w = new StoreWorld(progressFolder: folder, saved: Saved(coins: 2300)))
        {
            w.OpenStore();
            w.Tap(w.Tile(9).SceneObject);   // the top hat, 1500
            w.Tap(BuyButton);
            w.Win();
            w.Seconds(0.5f);
            // The win moves the prize one step on, which gives the restart a value other than 0 to
            // bring back.
            Assert.Equal(1, SaveDataManager.PrizeScore);
        }
        try
        {
            using var again = new StoreWorld(progressFolder: folder);
            // 2300 - 1500 leaves 800; mask 9 is selected because buying it put it on.
            Assert.Equal((800, 9, 1), (SaveDataManager.OwnCoins, SaveDataManager.SelectedMask, SaveDataManager.PrizeScore));
            Assert.Equal(new[] { 0, 9 }, SaveDataManager.OwnMasks);
            Assert.Equal(new[] { 9 }, StoreWorld.Shown(again.PlayerMasks));
            again.OpenStore();
            Assert.False(again.Tile(9).IsLocked);
            Assert.Equal(9, again.StoreUi.Selected);
        }
        finally { StoreWorld.DeleteFolder(folder); }
    }
}
