/*
 * Starts the game from its init scene with a fixed seed and a save, then checks what is there once
 * the first level has loaded. Every test first steps 60 frames, because the managers, the review
 * card and the level are only looked up after that load. The shared world is started in the
 * constructor and disposed after each test.
 */
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>The real init scene with the real services: what survives into the first level, and the review card.</summary>
public sealed class InitSceneTests : IDisposable
{
    /// <summary>
    /// The card's 60 seconds far outlast the few frames the review test steps, so there the close
    /// button ends it and not the time limit.
    /// </summary>
    private readonly TestWorld world = new(seed: 3, save: true, services: new ServiceOptions { ReviewRequestDelay = 0, RatingCardSeconds = 60 });
    private Runtime runtime => world.Runtime;
    private ServiceHub hub => world.Hub;

    public InitSceneTests() => world.StartGame();

    public void Dispose() => world.Dispose();

    private void Frames(int n) => world.Frame(n);

    [Fact]
    public void The_first_level_loads_with_the_managers_and_the_review_card_kept()
    {
        Frames(60);
        Assert.Equal(1, runtime.Scenes.ActiveScene.BuildIndex);
        var kept = runtime.Scenes.Persistent.RootObjects.Select(o => o.Name).ToList();
        // Superset lets further objects persist: the named ones must be kept, and others don't
        // fail the test.
        Assert.Superset(new HashSet<string> { "Game Manager", "Orvel SDK Controller", "Analytics Controller", "Attribution SDK Controller", "Review Card" },
            kept.ToHashSet());
        Assert.DoesNotContain("Waiting Canvas", kept);
        Assert.Equal((1, 0, 0), (GameManager.Instance.Level, GameManager.Instance.LevelType, GameManager.Instance.StartLevel));
        Assert.Equal(new[] { 1 }, GameManager.Instance.AskReviewLevels);
        Assert.Equal(0, runtime.ExceptionCount);
    }

    [Fact]
    public void The_review_card_shows_while_the_service_shows_it_and_its_close_button_dismisses_it()
    {
        Frames(60);
        var card = runtime.FindObjectOfType<ReviewRatingCard>()!;
        var cardObject = card.SceneObject.Transform.Find("Card")!.SceneObject;
        Assert.False(cardObject.ActiveSelf);
        // The sequence advances as frames are stepped, so the card is checked some frames later;
        // the returned handle tells at the end whether it finished.
        var review = card.StartSequence(ReviewClient.RequestReviewInfo());
        Frames(5);
        Assert.True(hub.Review.IsRatingCardShown);
        // Both sides are checked: the service reports the card as shown, and the scene's object
        // follows it.
        Assert.True(cardObject.ActiveSelf);
        cardObject.Transform.Find("Close Button")!.SceneObject.GetComponent<Button>()!.Click();
        Frames(3);
        Assert.False(cardObject.ActiveSelf);
        Assert.True(review.IsDone);
    }

    [Fact]
    public void The_debug_menu_buttons_pick_the_game_mode_and_start_the_current_level()
    {
        Frames(60);
        // Loads the menu over the running level, so the later return to the level's build index
        // proves that the button started it.
        runtime.Scenes.LoadSceneNow(GameManager.DebugMenuScene);
        var menu = runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Debug Menu");
        for (int mode = 0; mode <= 3; mode++)
            Assert.NotNull(menu.Transform.Find($"Mode {mode}")?.SceneObject.GetComponent<DebugButton>());
        menu.Transform.Find("Mode 0")!.SceneObject.GetComponent<Button>()!.Click();
        Frames(1);
        // The level's number doubles as its scene's build index.
        Assert.Equal(GameManager.Instance.Level, runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(0, OrvelSDKController.Instance.GameMode);
        Assert.Equal(0, runtime.ExceptionCount);
    }
}
