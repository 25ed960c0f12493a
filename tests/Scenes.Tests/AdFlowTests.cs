/*
 * Plays real levels and checks what ads do to progress, coins and reported events: a lost level
 * skipped by video, a win doubled up, and a retry with an interstitial. Those tests drive a
 * LevelRun frame by frame, press buttons by the names of their handlers, and wait with
 * FramesUntil, whose negative result means the time ran out. The remaining tests call Program.Run
 * as the command line would and judge it by its exit code, its output and the files in the save
 * folder.
 */
using Tidechase.App;
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>The result screens' videos on the real levels, with the scripted local ads, and the game without ads.</summary>
public sealed class AdFlowTests
{
    /// <summary>
    /// Handed over as a function because the service needs the queue and the event log of the hub
    /// that the run creates.
    /// </summary>
    private static IAdService ScriptedAds(ServiceHub h) => new LocalAdService(h.Queue, h.Events, LocalAdOptions.Scripted());

    /// <summary>
    /// Needs a run without autopilot, since the loss comes from nobody steering. It returns once
    /// the skip button shows; a caller that wants the retry button has to wait for that itself.
    /// </summary>
    private static void LoseByStandingStill(LevelRun run)
    {
        run.Frame();
        run.Click("OnClickPlayButton");
        // Limits are written as seconds times 60 frames, here two minutes of game time.
        Assert.True(run.FramesUntil(() => run.L.IsLose, 120 * 60) >= 0, "the level was not lost");
        Assert.True(run.FramesUntil(() => run.ButtonShown("OnClickSkipButton"), 4 * 60) >= 0, "no skip button");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)] // the canal's pontoon bonus
    public void Skipping_a_lost_level_by_video_reports_it_completed_and_starts_the_next_entry(int entry, bool bonus)
    {
        using var run = new LevelRun(entry, ads: ScriptedAds);
        Assert.Equal(bonus, run.L.IsBonus);
        // Read before the skip, because the expected numbers below are all relative to the level
        // that was lost.
        int display = SaveDataManager.DisplayCurrentLevel;
        LoseByStandingStill(run);
        // Kept so that the next level can be told from this one; run.Level may be null for a while
        // between the two scenes.
        var lost = run.L;

        run.Click("OnClickSkipButton");
        Assert.True(run.ButtonShown("OnClickSubRetryButton"));
        Assert.False(run.ButtonShown("OnClickRetryButton"));
        Assert.True(run.FramesUntil(() => run.Level != null && run.Level != lost, 10) >= 0, "the next level did not load");
        Assert.Equal(entry + 1, SaveDataManager.CurrentLevel);
        // The place in the list moves on in both cases, but a bonus level does not use up a
        // display number.
        Assert.Equal(bonus ? display : display + 1, SaveDataManager.DisplayCurrentLevel);

        // The failure and the completion go out under the same number; a bonus level reports neither.
        var reports = run.Events("publisher").Where(e => e.StartsWith("level_", StringComparison.Ordinal)).ToArray();
        // Events count from one more than the saved number: with display 0 they say level 1. The
        // completion must carry the lost level's number, even though the saved one has moved on by
        // now.
        Assert.Equal(bonus ? Array.Empty<string>() : new[] { $"level_started {display + 1}", $"level_failed {display + 1}", $"level_completed {display + 1}" }, reports);
        // The whole sequence is compared, so a second showing or a second reward for the same skip
        // would fail.
        Assert.Equal(new[] { "show_rewarded_video Skip_Level", "rewarded_video_rewarded Skip_Level" },
            run.Events("ads").Where(e => e.StartsWith("show_rewarded", StringComparison.Ordinal) || e.StartsWith("rewarded_video_rewarded", StringComparison.Ordinal)));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_won_level_doubled_up_pays_four_hundred_in_all_and_next_goes_on()
    {
        using var run = new LevelRun(0, autopilot: true, ads: ScriptedAds);
        Assert.True(run.FramesUntil(() => run.L.IsWin, 90 * 60) >= 0, "the autopilot did not win");
        Assert.True(run.FramesUntil(() => run.ButtonShown("OnClickDoubleUpButton"), 6 * 60) >= 0, "no double-up button");
        // The win itself has already paid 200 before the button is pressed; the video adds another
        // 200.
        Assert.Equal(200, SaveDataManager.OwnCoins);

        run.Click("OnClickDoubleUpButton");
        run.Seconds(2f);
        Assert.Equal(400, SaveDataManager.OwnCoins);
        // The counter on screen is kept apart from the saved amount and has to arrive at the same
        // figure.
        Assert.Equal(400, UIManager.Instance.DisplayCoinCount);
        run.Click("OnClickSubNextButton");
        run.Frame(2);
        Assert.Equal(1, SaveDataManager.CurrentLevel);
        // Read from the store itself, to show that the payment was written there.
        Assert.Equal(400, run.Store.GetInt("_OwnCoins"));
        // Next after the double-up offers no interstitial.
        Assert.DoesNotContain("show_interstitial", run.Events("ads"));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_retry_offers_the_interstitial_and_the_next_one_is_asked_for_when_it_closes()
    {
        using var run = new LevelRun(0, ads: ScriptedAds);
        LoseByStandingStill(run);
        Assert.True(run.FramesUntil(() => run.ButtonShown("OnClickRetryButton"), 3 * 60) >= 0);
        var lost = run.L;
        run.Click("OnClickRetryButton");
        Assert.True(run.FramesUntil(() => run.Level != null && run.Level != lost, 10) >= 0);
        // A retry loads a new level object but stays on the same entry of the list.
        Assert.Equal(0, SaveDataManager.CurrentLevel);
        var ads = run.Events("ads");
        Assert.Contains("show_interstitial DefaultInterstitial", ads);
        run.Frame(3);
        // Closed, so the next one is asked for at once.
        ads = run.Events("ads");
        // The last request is the one compared, so that an earlier one cannot pass for the request
        // made after closing.
        Assert.True(ads.IndexOf("interstitial_closed DefaultInterstitial") < ads.LastIndexOf("load_interstitial"));
        Assert.True(run.Hub.Ads.IsInterstitialReady());
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("none", 200)]
    [InlineData("local", 400)]
    public void The_autopilot_plays_the_whole_list_with_and_without_ads(string ads, int coinsPerWin)
    {
        // A new folder for each case keeps saved progress and event logs from mixing between runs.
        var dir = Path.Combine(Path.GetTempPath(), "tidechase-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Run(new[] { "--headless", "--autopilot", "--ads", ads, "--save-dir", dir }, stdout, stderr);
            Assert.Equal(0, code);
            Assert.Equal("", stderr.ToString());
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length >= 3, stdout.ToString());
            // Each output line stands for one win, and the coin check below counts on that: three
            // lines mean 600 coins without ads and 1200 with them.
            Assert.All(lines, l => Assert.Contains("\twin\t", l));
            // With a video after every win the double-up pays as much again.
            using (var store = SettingsStore.Open(dir, new Log())) Assert.Equal(coinsPerWin * lines.Length, store.GetInt("_OwnCoins"));
            var events = File.ReadAllText(Path.Combine(dir, EventsLog.FileName));
            // The equality works both ways: the local service must leave ad events in the log, and
            // a run without ads must leave none.
            Assert.Equal(ads == "local", events.Contains("\"service\":\"ads\"", StringComparison.Ordinal));
        }
        finally
        {
            // A folder that cannot be deleted yet must not fail a test that has otherwise passed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_unknown_ads_choice_is_refused_before_anything_starts()
    {
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--ads", "lots" }, new StringWriter(), stderr);
        Assert.Equal(Program.CannotStart, code);
        // The message has to repeat the word that was refused, so the player can see which
        // argument was wrong.
        Assert.Contains("lots", stderr.ToString());
    }
}
