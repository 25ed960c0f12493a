/*
 * Compares steering by keys or stick with a real drag on the same level and follows the hand-over
 * between keys and mouse. Level prepares a player with the finger control switched on, and Steered
 * applies one kind of input and returns the heading it leads to. A few frames pass after each
 * change of input before the heading is read, because the control needs them to settle.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The keys and a gamepad's stick steer the player exactly as the matching drag does.</summary>
public class KeyboardSteeringTests
{
    /// <summary>
    /// Up is 0 and right is 90, with the pivot's yaw added: S and A together point to -135, and a
    /// pivot of 30 turns that into -105.
    /// </summary>
    public static TheoryData<string, float, float> Directions => new()
    {
        // keys (or "stick"), camera pivot yaw, expected heading
        { "W", 0, 0 }, { "D", 0, 90 }, { "SA", 0, -135 }, { "stick45", 0, 45 },
        { "W", 30, 30 }, { "D", 30, 120 }, { "SA", 30, -105 }, { "stick45", 30, 75 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Keys_and_stick_head_where_the_matching_drag_heads(string keys, float pivotYaw, float heading)
    {
        var drag = Steered(pivotYaw, level =>
        {
            var d = DirectionOf(keys);
            level.Input.Press(new Vector2(500, 500));
            // The press gets a frame of its own, so that the anchor is set where the finger went
            // down before the 300 px move.
            level.Frame();
            level.Input.Move(new Vector2(500, 500) + d * 300);
        });
        var key = Steered(pivotYaw, level => Hold(level.Input, keys));
        // The drag is held to the table and the keys to the drag, so a failure tells which of the
        // two went off.
        Assert.Equal(heading, drag, 1);
        Assert.Equal(drag, key, 1);
    }

    [Fact]
    public void Letting_go_of_every_key_stops_the_runner_and_a_new_key_turns_it_at_once()
    {
        var level = Level(0);
        level.Input.KeyDown(Key.W);
        level.Frame(10);
        Assert.True(level.Player!.IsRunning);
        Assert.Equal(0f, level.Player.ControlAngle, 1);

        level.Input.KeyDown(Key.D);
        level.Frame(4);
        // W and D together head halfway between 0 and 90; letting go of W leaves D alone and the
        // full 90.
        Assert.Equal(45f, level.Player.ControlAngle, 1);
        level.Input.KeyUp(Key.W);
        level.Frame(4);
        Assert.Equal(90f, level.Player.ControlAngle, 1);

        level.Input.KeyUp(Key.D);
        level.Frame();
        Assert.False(level.Player.IsRunning);
    }

    [Fact]
    public void A_stick_inside_the_dead_zone_does_not_steer()
    {
        var level = Level(0);
        // This stick is about 0.22 from the centre and is ignored, while 0.9 further down steers.
        level.Input.Stick = new Vector2(0.2f, 0.1f);
        level.Frame(5);
        Assert.False(level.Player!.IsRunning);
        level.Input.Stick = new Vector2(0, 0.9f);
        level.Frame(5);
        Assert.True(level.Player.IsRunning);
    }

    [Fact]
    public void A_new_mouse_press_takes_the_runner_from_the_keys_and_the_keys_take_it_back_when_pressed_again()
    {
        var level = Level(0);
        level.Input.KeyDown(Key.D);
        level.Frame(5);
        Assert.Equal(90f, level.Player!.ControlAngle, 1);

        // The game sees the finger lifted for a frame, then the mouse's fresh touch.
        level.Input.Press(new Vector2(500, 500));
        level.Frame(2);
        level.Input.Move(new Vector2(500, 300));
        level.Frame(3);
        // The finger moved 200 px down the screen. 180 and -180 are the same heading, so the sign
        // is dropped.
        Assert.Equal(180f, MathF.Abs(level.Player.ControlAngle), 1);

        // D is still held, but only a new press takes the runner back.
        level.Frame(5);
        Assert.Equal(180f, MathF.Abs(level.Player.ControlAngle), 1);
        // D goes up before A goes down, so A alone sets the new heading of -90.
        level.Input.KeyUp(Key.D);
        level.Input.KeyDown(Key.A);
        level.Frame(5);
        Assert.Equal(-90f, level.Player.ControlAngle, 1);
    }

    [Fact]
    public void In_development_mode_W_is_the_heliport_shortcut_and_does_not_steer()
    {
        var level = Level(0);
        level.Runtime.Input.Finger.SteerWithW = false;
        level.Input.KeyDown(Key.W);
        level.Frame(5);
        Assert.False(level.Player!.IsRunning);
    }

    private static float Steered(float pivotYaw, Action<CharacterLevel> steer)
    {
        var level = Level(pivotYaw);
        steer(level);
        level.Frame(6);
        // Without a running player the angle could be a leftover, so this is checked before it is
        // returned.
        Assert.True(level.Player!.IsRunning);
        return level.Player.ControlAngle;
    }

    private static CharacterLevel Level(float pivotYaw)
    {
        var level = new CharacterLevel(player: Vector3.Zero);
        level.Floor();
        level.Player!.CameraOrigin.LocalRotation = Mathf.Yaw(pivotYaw);
        level.Runtime.Input.Finger.Enabled = true;
        // One frame passes with the finger control enabled and no input, so each test starts from
        // a player at rest.
        level.Frame();
        return level;
    }

    /// <summary>
    /// The y axis points up the screen, as in the drags. The last case serves the stick, whose
    /// direction is the upper right diagonal.
    /// </summary>
    private static Vector2 DirectionOf(string keys) => keys switch
    {
        "W" => Vector2.UnitY,
        "D" => Vector2.UnitX,
        "SA" => Vector2.Normalize(new Vector2(-1, -1)),
        _ => Vector2.Normalize(new Vector2(1, 1)),
    };

    private static void Hold(ScriptedInput input, string keys)
    {
        // Must come before the loop, which would take each character of this word for the A key.
        if (keys == "stick45") { input.Stick = Vector2.Normalize(new Vector2(1, 1)); return; }
        foreach (char c in keys) input.KeyDown(c switch { 'W' => Key.W, 'D' => Key.D, 'S' => Key.S, _ => Key.A });
    }
}
