using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Scenes.Tests;

/// <summary>The sound director on the real scenes, heard through a recording backend; the sound switch and its save.</summary>
public sealed class SoundTests
{
    private static RecordingAudio Listen(LevelRun run)
    {
        var audio = new RecordingAudio();
        run.Runtime.Audio.Backend = audio;
        return audio;
    }

    [Fact]
    public void Every_sound_of_the_bank_is_heard_unclipped_and_only_the_rotor_rumble_and_motor_loop()
    {
        var clips = SoundBank.Recipes.Select(Synth.Rendered).ToList();
        // Clips are told apart by name here, so two recipes sharing one would blur the counts in
        // the other tests.
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // The order counts too: it must be that of the recipes.
        Assert.Equal(new[] { SoundBank.Rotor, SoundBank.Rumble, SoundBank.Motor }, clips.Where(c => c.Loop).Select(c => c.Name));
        foreach (var c in clips)
        {
            // The cast comes before Abs because Abs of short.MinValue overflows as a short; as an
            // int it gives 32768, which the next check rejects.
            int peak = c.Samples.Max(s => Math.Abs((int)s));
            // Peaks from 6554 to 32766 pass: 32767 / 5 is 6553 in whole numbers, and a sample at
            // full scale is taken as clipped.
            Assert.True(peak > short.MaxValue / 5 && peak < short.MaxValue, $"{c.Name}: peak {peak}");
            Assert.InRange(c.Seconds, 0.05f, 2.5f);
        }
    }

    [Fact]
    public void The_autopilots_win_of_the_first_sword_level_sounds_its_steps_sword_rescue_and_win_and_the_coins_tick()
    {
        // Entry 6, downtown's second level type: the sword on the first roof, then one rescue.
        using var run = new LevelRun(6, autopilot: true);
        var audio = Listen(run);
        // The wait ends on a loss as well, so the win is asked for separately.
        Assert.True(run.FramesUntil(() => run.L.IsWin || run.L.IsLose, 90 * 60) >= 0 && run.L.IsWin);
        // The counter ticks after the win, so the run goes on for up to 240 frames, or 4 s, until
        // coins are stored and more than five ticks were heard.
        Assert.True(run.FramesUntil(() => run.Store.GetInt("_OwnCoins") > 0 && audio.Count(SoundBank.Coin) > 5, 4 * 60) >= 0,
            "the coin counter did not tick");
        var played = audio.Played;
        Assert.Equal(1, audio.Count(SoundBank.Rescue));
        Assert.Equal(1, audio.Count(SoundBank.SwordPickUp));
        Assert.Equal(1, audio.Count(SoundBank.Win));
        Assert.Equal(0, audio.Count(SoundBank.Lose));
        // Each of the two sounds was counted once above, so the first index is the only one.
        Assert.True(played.IndexOf(SoundBank.Rescue) < played.IndexOf(SoundBank.Win));
        Assert.True(audio.Count(SoundBank.Step) > 20, $"{audio.Count(SoundBank.Step)} footsteps");
        Assert.Contains(SoundBank.Click, played); // the autopilot pressed Play
        // Near the helicopter at the end, its rotor is loud; the water still rumbles.
        Assert.True(audio.Loop(SoundBank.Rotor) > 0.3f, $"rotor at {audio.Loop(SoundBank.Rotor)}");
        Assert.True(audio.Loop(SoundBank.Rumble) > 0f);
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_boats_motor_runs_while_the_autopilot_rides_it_across_the_marina_and_stops_when_it_gets_off()
    {
        // Entry 10: the marina by boat.
        using var run = new LevelRun(10, autopilot: true);
        var audio = Listen(run);
        float loudest = 0;
        bool rode = false, offAfterRide = false;
        run.FramesUntil(() =>
        {
            bool riding = run.Player.RidingMotorBoat != null;
            // Stays true once set. With frames off, on, on, off, it turns true on the second and
            // offAfterRide on the fourth; the frames before boarding don't count as getting off.
            rode |= riding;
            if (riding) loudest = MathF.Max(loudest, audio.Loop(SoundBank.Motor));
            if (rode && !riding) offAfterRide = true;
            return run.L.IsWin || run.L.IsLose;
        }, 120 * 60);
        Assert.True(run.L.IsWin);
        Assert.True(rode && offAfterRide, "the autopilot did not ride the boat and get off");
        Assert.True(loudest > 0.5f, $"the motor peaked at {loudest}");
        // Exactly zero: the motor has to stop, not merely grow quiet.
        Assert.Equal(0f, audio.Loop(SoundBank.Motor));
    }

    [Fact]
    public void A_jump_sounds_once_when_it_starts_and_standing_still_sounds_splashes_strokes_drowning_and_the_lose_sting()
    {
        using var run = new LevelRun(0);
        var audio = Listen(run);
        run.Click("OnClickPlayButton");
        Assert.True(run.FramesUntil(() => run.L.IsReady, 20 * 60) >= 0);
        // The test starts the level itself as soon as it is ready, as there is no player to make
        // the first move.
        run.L.IsStart = true;
        run.Frame(30);
        // Thirty frames without a jump must be silent, so the one counted below belongs to the
        // call to Jump.
        Assert.Equal(0, audio.Count(SoundBank.Jump));
        run.Player.Jump(1f);
        run.Frame(20);
        // Still one after 20 frames: the sound marks the take-off and isn't repeated while the
        // runner is in the air.
        Assert.Equal(1, audio.Count(SoundBank.Jump));

        Assert.True(run.FramesUntil(() => run.L.IsLose, 120 * 60) >= 0);
        run.Frame(2);
        // The wave washes over the runner and back: a splash each time it comes, then the drowning, then the sting.
        var wet = audio.Played.Where(n => n is SoundBank.Splash or SoundBank.Drown or SoundBank.Lose).ToList();
        Assert.Equal(SoundBank.Splash, wet[0]);
        // The last two must be the drowning and then the sting, however many splashes came before:
        // splash, splash, drown, lose passes.
        Assert.Equal(new[] { SoundBank.Drown, SoundBank.Lose }, wet.Skip(wet.Count - 2));
        Assert.Equal(1, audio.Count(SoundBank.Drown));
        Assert.True(audio.Count(SoundBank.Swim) >= 5, "no strokes while swimming");
        Assert.Equal(0, audio.Count(SoundBank.Win) + audio.Count(SoundBank.Rescue));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    [Fact]
    public void M_switches_the_sound_off_and_on_and_the_choice_is_saved()
    {
        using var run = new LevelRun(0);
        var audio = Listen(run);
        var sound = run.Runtime.Audio;
        Assert.False(sound.Muted);
        // Ending on true leaves the sound off for the check after the loop.
        foreach (bool off in new[] { true, false, true })
        {
            run.Input.KeyDown(Key.M);
            // A frame runs between press and release, and another after it, so that each round is
            // seen as a new key press.
            run.Frame();
            run.Input.KeyUp(Key.M);
            run.Frame();
            Assert.Equal(off, sound.Muted);
            // The default of -1 shows up a key that was never written, which a default of 0 would
            // pass off as "sound on".
            Assert.Equal(off ? 1 : 0, run.Store.GetInt(SoundSetting.SoundOffKey, -1));
        }
        // Muted: the Play button's click is not heard.
        audio.Played.Clear();
        run.Click("OnClickPlayButton");
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void The_settings_switch_is_saved_and_a_restarted_game_starts_silent_with_the_switch_showing_off()
    {
        // The three starts share this folder, which is what carries the setting from one to the
        // next.
        string folder = Path.Combine(Path.GetTempPath(), "tidechase-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each game is disposed before the next opens the same folder, so the next one can
            // only know what was saved.
            using (var game = new Boot(folder))
            {
                Assert.Equal("SOUND: ON", game.SwitchText());
                // The settings must be opened first, because Click refuses a button that isn't
                // active.
                game.Click("OnClickOpenSettingsButton");
                game.Click("OnClickSoundButton");
                Assert.True(game.Runtime.Audio.Muted);
                Assert.Equal("SOUND: OFF", game.SwitchText());
            }
            using (var game = new Boot(folder))
            {
                Assert.True(game.Runtime.Audio.Muted);
                game.Click("OnClickOpenSettingsButton");
                Assert.Equal("SOUND: OFF", game.SwitchText());
                game.Click("OnClickSoundButton");
                Assert.False(game.Runtime.Audio.Muted);
            }
            // The third start proves that switching the sound back on is saved as well, not only
            // switching it off.
            using (var game = new Boot(folder))
                Assert.False(game.Runtime.Audio.Muted);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_sound_device_the_switch_says_so_and_a_tap_on_it_changes_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tidechase-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Boot(folder);
            game.Runtime.Audio.DeviceMissing = true; // the window found no device
            game.Click("OnClickOpenSettingsButton");
            Assert.Equal("NO SOUND DEVICE", game.SwitchText());
            game.Tap("OnClickSoundButton");
            Assert.Equal("NO SOUND DEVICE", game.SwitchText());
            Assert.False(game.Runtime.Audio.Muted);
            Assert.Equal(0, game.Store.GetInt(SoundSetting.SoundOffKey, 0));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game started from its start-up scene on a save folder that outlives it, up to its first level.</summary>
    private sealed class Boot : IDisposable
    {
        private readonly TestWorld world;

        public Runtime Runtime => world.Runtime;

        public Boot(string folder)
        {
            world = new TestWorld(save: true, services: new ServiceOptions(), saveFolder: folder);
            world.StartGame();
            // The start-up scene leads to the first level over several frames; the UIManager's
            // presence marks its arrival, within 600 frames.
            world.FramesUntil(() => Runtime.FindObjectOfType<UIManager>() != null, 600);
            world.Frame();
        }

        public void Click(string method)
        {
            // Hidden buttons are searched too, so a button that exists but isn't shown fails with
            // the message below. Single throws if none or more than one calls the method.
            var button = Runtime.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.CallsMethod(method));
            Assert.True(button.IsActiveAndEnabled, $"{method} is not shown");
            button.Click();
            // One frame lets the click take effect before the caller checks anything.
            Runtime.Frame(1 / 60.0);
        }

        /// <summary>A tap on the button as a finger makes it.</summary>
        public void Tap(string method)
        {
            var button = Runtime.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.CallsMethod(method));
            world.Tap(button.SceneObject);
        }

        public SettingsStore Store => world.Store;

        public string SwitchText()
        {
            // Inactive objects are included, so the label can be read while the settings are
            // closed.
            var toggle = Runtime.FindObjectOfType<UISoundToggle>(includeInactive: true)!;
            return toggle.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text;
        }

        public void Dispose() => world.Dispose();
    }
}
