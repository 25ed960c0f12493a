/*
 * Checks what the level manager answers for the chosen level type and how it tracks rescues,
 * humans, time and the W key. LevelWorld supplies the level; the tests change a field, the save
 * data or the input and then step frames or call the manager directly. Some answers hold as soon
 * as the world is built, others need the first frame, so the point at which a test calls Frame
 * matters. The last test builds a LevelTypeManager without a level to see how humans are
 * collected.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public sealed class LevelManagerTests
{
    internal static void MarkRescued(RescueeHuman r) => r.MarkRescued();

    [Fact]
    public void Only_the_chosen_level_type_stays_on_and_every_question_is_answered_from_it()
    {
        // Each type owns its own player, water and helicopter, so the identity checks below would
        // fail if an answer came from type 0 or 2. No frame is run: the choice is made while the
        // world is built.
        var world = new LevelWorld(levelTypeCount: 3, chosenType: 1);
        Assert.False(world.Types[0].Root.ActiveSelf);
        Assert.True(world.Types[1].Root.ActiveSelf);
        Assert.False(world.Types[2].Root.ActiveSelf);
        var t = world.Types[1];
        var level = world.Level;
        Assert.Same(t.Player, level.Player);
        Assert.Same(t.Water, level.Water);
        Assert.Same(t.Helicopter, level.Helicopter);
        Assert.Same(t.Helicopter.Heliport, level.Heliport);
        Assert.Same(t.Helicopter.HangPoint, level.HangPoint);
        Assert.Equal(2.5f, level.HeliportRange);
        Assert.Equal(1, level.HumenCount);
        Assert.Same(level, LevelManager.Instance);
    }

    [Theory]
    [InlineData(false, 1, "LEVEL 1")]
    [InlineData(false, 7, "LEVEL 7")]
    [InlineData(true, 7, "BONUS")]
    public void Level_text(bool bonus, int display, string text)
    {
        var world = new LevelWorld(bonus: bonus);
        // Set after construction, which resets the displayed level to 1. The bonus row shows that
        // the number is then ignored.
        SaveDataManager.DisplayCurrentLevel = display;
        Assert.Equal(text, world.Level.DisplayLevelText);
        Assert.Equal(bonus, world.Level.IsBonus);
    }

    [Fact]
    public void Without_rescuees_the_helicopter_is_enabled_on_the_first_frame()
    {
        var world = new LevelWorld(rescuees: 0);
        // Still off before the first frame, so the check that enables it runs in the frame and not
        // on waking.
        Assert.False(world.Level.IsHelicopterEnabled);
        world.Frame();
        Assert.True(world.Level.IsHelicopterEnabled);
    }

    [Fact]
    public void With_two_rescuees_the_helicopter_waits_for_the_second_rescue()
    {
        var world = new LevelWorld(rescuees: 2);
        world.Frame();
        Assert.False(world.Level.IsHelicopterEnabled);
        // The rescuees are marked in reverse order, so the result depends on all being rescued and
        // not on the last in the list.
        MarkRescued(world.Active.Rescuees[1]);
        world.Level.CheckHelicopterEnabled();
        Assert.False(world.Level.IsHelicopterEnabled);
        MarkRescued(world.Active.Rescuees[0]);
        world.Level.CheckHelicopterEnabled();
        Assert.True(world.Level.IsHelicopterEnabled);
    }

    [Fact]
    public void A_missing_rescuee_list_counts_as_empty()
    {
        var world = new LevelWorld(rescuees: 1);
        // Cleared before the first frame, when the list is checked. The one unrescued rescuee
        // would otherwise keep the helicopter off.
        TestWorld.Set(world.Active.Manager, ("rescuees", null));
        world.Frame();
        Assert.True(world.Level.IsHelicopterEnabled);
    }

    [Fact]
    public void The_game_timer_counts_scaled_time_from_the_first_frame_before_play()
    {
        var world = new LevelWorld();
        world.Frame(30);
        Assert.Equal(0.5f, world.Level.GameTimer, 0.001f);
        // At half speed the next 30 frames add 0.25 s to the 0.5 s already counted.
        world.Runtime.Time.TimeScale = 0.5f;
        world.Frame(30);
        Assert.Equal(0.75f, world.Level.GameTimer, 0.001f);
        Assert.False(world.Level.IsStart);
    }

    [Fact]
    public void W_moves_the_player_to_the_heliport_before_play_but_not_after_the_end()
    {
        var world = new LevelWorld();
        world.Frame();
        var player = world.Active.Player.Transform;
        world.Input.KeyDown(Key.W);
        world.Frame();
        Assert.Equal(world.Level.Heliport.Position, player.Position);

        // Releasing the key and stepping a frame makes the later KeyDown a fresh press, so the end
        // of the level is what blocks the move.
        world.Input.KeyUp(Key.W);
        world.Frame();
        player.Position = new Vector3(1, 2, 3);
        world.Active.Player.StartSequence(world.Level.PlayerLose());
        world.Input.KeyDown(Key.W);
        world.Frame();
        Assert.Equal(new Vector3(1, 2, 3), player.Position);
    }

    [Fact]
    public void Removing_humans_leaves_the_count_once_and_ignores_strangers()
    {
        var world = new LevelWorld();
        var player = world.Active.Player;
        // The stranger has no parent, so it belongs to no level type and is missing from the list.
        var stranger = world.Runtime.CreateDormant("Stranger").AddComponent<PlayerHuman>();
        Assert.Equal(1, world.Level.HumenCount);
        world.Level.RemoveHuman(stranger);
        Assert.Equal(1, world.Level.HumenCount);
        world.Level.RemoveHuman(player);
        // The second removal finds nothing to remove; the count stays at 0, and StartHumenCount
        // keeps the number from the start.
        world.Level.RemoveHuman(player);
        Assert.Equal(0, world.Level.HumenCount);
        Assert.Equal(1, world.Active.Manager.StartHumenCount);
    }

    [Fact]
    public void Without_a_game_manager_removing_a_human_does_nothing()
    {
        var world = new LevelWorld(withGameManager: false);
        world.Level.RemoveHuman(world.Active.Player);
        Assert.Equal(1, world.Level.HumenCount);
    }

    [Fact]
    public void Humen_lists_the_humans_switched_on_when_the_level_type_is_created()
    {
        var rt = new Runtime();
        var root = rt.CreateDormant("Type");
        var manager = root.AddComponent<LevelTypeManager>();
        rt.CreateDormant("A", root.Transform).AddComponent<PlayerHuman>();
        var off = rt.CreateDormant("B", root.Transform);
        off.AddComponent<PlayerHuman>();
        off.SetActive(false);
        // C sits one level deeper, so the search has to go below direct children: A and C count,
        // the switched-off B does not, which gives 2.
        rt.CreateDormant("C", rt.CreateDormant("Group", root.Transform).Transform).AddComponent<PlayerHuman>();
        rt.WakeObject(root);
        Assert.Equal(2, manager.HumenCount);
        Assert.Equal(2, manager.StartHumenCount);
    }
}
