/*
 * Plays a level twice with the same seed and autopilot and requires equal state hashes. Each play
 * builds and disposes its own LevelRun, so anything carried over from the first would show as a
 * difference in the second.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

public sealed class LevelDeterminismTests
{
    [Fact]
    public void The_same_seed_and_input_end_in_the_same_state()
    {
        ulong Play()
        {
            using var run = new LevelRun(0, autopilot: true, seed: 11);
            // A fixed 1200 frames, so both hashes are taken at the same moment.
            run.Frame(20 * 60);
            return run.Runtime.StateHash();
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void Two_rescues_and_a_win_with_their_effects_play_the_same_twice()
    {
        (ulong Hash, string Chip, int Slowed) Play()
        {
            using var run = new LevelRun(3, autopilot: true, seed: 5);
            int slowed = 0;
            run.FramesUntil(() =>
            {
                if (run.Runtime.Time.TimeScale < 1f) slowed++;
                return run.L.IsWin || run.L.IsLose;
            }, 90 * 60);
            Assert.True(run.L.IsWin);
            // On through the grab's slow motion, the camera's pull and the coins.
            for (int i = 0; i < 4 * 60; i++)
            {
                run.Frame();
                if (run.Runtime.Time.TimeScale < 1f) slowed++;
            }
            // Sorted by rider index, since the array's order needn't be the order of rescue.
            var riders = run.L.Rescuees.OrderBy(r => r.RiderIndex).ToArray();
            Assert.Equal(new[] { 0, 1 }, riders.Select(r => r.RiderIndex));
            Assert.Equal(RescueeHuman.RiderSpacing, riders[1].Transform.LocalPosition.Y, 3);
            return (run.Runtime.StateHash(), run.Named("Chip Text").GetComponent<TextLabel>()!.Text, slowed);
        }
        var first = Play();
        Assert.Equal("2/2 SAVED", first.Chip);
        // Two runs with no slow motion would also be equal, so this makes sure the effect really
        // played.
        Assert.True(first.Slowed > 20, $"slowed for {first.Slowed} frames");
        // Compares hash, chip text and slowed frames together.
        Assert.Equal(first, Play());
    }
}
