/*
 * Checks the win and lose sequences of the level against the clock: the result flag, the coin
 * payout, the texts and the two-stage reveal of the buttons. Each test brings a LevelWorld into
 * play through Started, runs PlayerWin or PlayerLose as a sequence on the player object, then
 * steps frames and samples the state just before and just after a deadline. The first button comes
 * from the sequence itself, the second from a separate delayed call exposed as PendingButtonCall.
 * The two run on different clocks and end for different reasons, which the later tests separate.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class EndSequenceTests
{
    private static LevelWorld Started(bool bonus = false)
    {
        // The frame before Ready lets first-frame work finish, including the load of the saved
        // progress; Ready then starts the level, as no tour is asked for.
        var world = new LevelWorld(bonus: bonus);
        world.Frame();
        world.Camera.Ready();
        world.Frame();
        return world;
    }

    [Fact]
    public void Win_pays_after_a_second_and_reveals_the_buttons_at_four_and_six_seconds()
    {
        var world = Started();
        // Set after Started because the LevelWorld constructor resets the coins to 0.
        SaveDataManager.OwnCoins = 50;
        world.Active.Player.StartSequence(world.Level.PlayerWin());
        Assert.True(world.Level.IsWin);
        Assert.Equal(50, SaveDataManager.OwnCoins);

        world.Seconds(0.95f);
        Assert.Equal(50, SaveDataManager.OwnCoins);
        Assert.False(world.SwitchedOn("Win Text"));
        // Now 57 + 6 = 63 frames have passed since the start, the figure added to the reveal count
        // below.
        world.Seconds(0.1f);
        Assert.Equal(250, SaveDataManager.OwnCoins);
        Assert.True(world.SwitchedOn("Win Text"));
        Assert.False(world.SwitchedOn("Double Up Button"));

        // The double-up button comes at 4 s (each game-time wait may end a frame late), no thanks 2 s later.
        int reveal = 63 + world.FramesUntil(() => world.Level.PendingButtonCall != null);
        Assert.InRange(reveal, 240, 244);
        // Keep the call in a local: its IsActive is polled until it fires, 2 s or about 120 frames
        // later.
        var call = world.Level.PendingButtonCall!;
        Assert.True(world.SwitchedOn("Double Up Button"));
        Assert.False(world.SwitchedOn("No Thanks Button"));
        int fired = world.FramesUntil(() => !call.IsActive);
        Assert.InRange(fired, 119, 121);
        Assert.True(world.SwitchedOn("No Thanks Button"));
        Assert.Equal(250, SaveDataManager.OwnCoins);
    }

    [Fact]
    public void Lose_reveals_skip_at_three_seconds_and_retry_at_five()
    {
        var world = Started();
        world.Active.Player.StartSequence(world.Level.PlayerLose());
        Assert.True(world.Level.IsLose);
        Assert.True(world.SwitchedOn("Lose Text"));
        world.Seconds(2.9f);
        Assert.Null(world.Level.PendingButtonCall);
        Assert.False(world.SwitchedOn("Skip Button"));
        world.Seconds(0.15f);
        var call = world.Level.PendingButtonCall!;
        Assert.True(call.IsActive);
        Assert.True(world.SwitchedOn("Skip Button"));
        Assert.False(world.SwitchedOn("Retry Button"));
        world.Seconds(2.05f);
        Assert.False(call.IsActive);
        Assert.True(world.SwitchedOn("Retry Button"));
    }

    [Fact]
    public void The_first_sequence_to_start_decides_and_later_starts_end_at_once()
    {
        var world = Started();
        SaveDataManager.OwnCoins = 0;
        world.Active.Player.StartSequence(world.Level.PlayerLose());
        // 120 frames are 2 s, well past the one second after which a win would pay, so a win that
        // slipped through would show in the coins.
        for (int i = 0; i < 120; i++)
        {
            world.Active.Player.StartSequence(world.Level.PlayerWin());
            world.Active.Player.StartSequence(world.Level.PlayerLose());
            world.Frame();
        }
        Assert.True(world.Level.IsLose);
        Assert.False(world.Level.IsWin);
        Assert.Equal(0, SaveDataManager.OwnCoins);
        // 240 extra starts must not pile up as running sequences; at most the first one is left.
        Assert.True(world.Runtime.Sequences.Count <= 1);
    }

    [Fact]
    public void A_stopped_time_scale_holds_the_waits_but_not_a_started_button_call()
    {
        var world = Started();
        world.Active.Player.StartSequence(world.Level.PlayerLose());
        world.Seconds(3.05f);
        var call = world.Level.PendingButtonCall!;
        world.Runtime.Time.TimeScale = 0;
        world.Seconds(2.1f);
        Assert.False(call.IsActive); // fired on real time

        // The second world stops time before the first wait has ended: ten real seconds bring no
        // button, and the full three seconds still have to pass once the scale is 1 again.
        var again = Started();
        again.Active.Player.StartSequence(again.Level.PlayerLose());
        again.Runtime.Time.TimeScale = 0;
        again.Seconds(10);
        Assert.Null(again.Level.PendingButtonCall);
        again.Runtime.Time.TimeScale = 1;
        again.Seconds(3.05f);
        Assert.NotNull(again.Level.PendingButtonCall);
    }

    [Fact]
    public void A_scene_load_kills_the_pending_button_call_without_running_it()
    {
        var world = Started();
        world.Active.Player.StartSequence(world.Level.PlayerWin());
        // 4.05 s lies after the reveal at 4 s and before the call is due at 6 s, so the call is
        // still pending.
        world.Seconds(4.05f);
        var call = world.Level.PendingButtonCall!;
        Assert.True(call.IsActive);
        world.Level.PreSceneLoad();
        Assert.False(call.IsActive);
        Assert.Null(world.Level.PendingButtonCall);
        world.Seconds(3);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void A_sequence_stops_with_the_object_that_runs_it()
    {
        var world = Started();
        SaveDataManager.OwnCoins = 0;
        world.Active.Player.StartSequence(world.Level.PlayerWin());
        world.Runtime.Destroy(world.Active.Player.SceneObject);
        world.Seconds(2);
        // The win flag is set as soon as the sequence starts, while the payout sits behind the
        // one-second wait that the destroyed player never finishes.
        Assert.True(world.Level.IsWin);
        Assert.Equal(0, SaveDataManager.OwnCoins);
    }
}
