using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>The sound director and the motor boat on the real prefabs: the motor runs only while the boat is ridden.</summary>
public sealed class BoatMotorSoundTests
{
    private static readonly Vector2 Middle = new(540, 960);

    [Fact]
    public void The_motor_is_silent_until_boarded_idles_when_still_roars_at_speed_and_stops_when_the_rider_gets_off()
    {
        var w = new WaterWorld(player: new Vector3(4, 0.6f, 0));
        w.Level.Box(new Vector3(1.1f, -1, -10), new Vector3(20, 0.6f, 10), name: "Quay");
        var boat = w.Place<MotorBoat>("motor-boat", new Vector3(0, -0.25f, 0));
        var audio = new RecordingAudio();
        w.Runtime.Audio.Backend = audio;
        new SceneObject(w.Runtime, "Sound Director").AddComponent<SoundDirector>();
        w.Seconds(3);
        Assert.Equal(0f, audio.Loop(SoundBank.Motor));

        // Run into the boat from the quay, then let go: ridden and still.
        var input = w.Level.Input;
        input.Press(Middle);
        w.Frame();
        input.Move(Middle + new Vector2(-150, 0));
        Assert.True(w.Seconds(() => boat.Player != null, 2) < 2, "the player did not board");
        input.Release();
        w.Seconds(2);
        float idle = audio.Loop(SoundBank.Motor);
        Assert.InRange(idle, 0.2f, 0.4f);

        // Full ahead up the screen.
        input.Press(Middle);
        w.Frame();
        input.Move(Middle + new Vector2(0, 150));
        w.Seconds(1);
        Assert.True(audio.Loop(SoundBank.Motor) > idle + 0.2f, $"at throttle {boat.HVelocity.Length():F2} the motor is at {audio.Loop(SoundBank.Motor)}");
        input.Release();

        w.Runtime.FindObjectOfType<UIGetOffButton>(includeInactive: true)!.OnClickGetOffButton();
        w.Seconds(2);
        Assert.Null(boat.Player);
        Assert.Equal(0f, audio.Loop(SoundBank.Motor));
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
