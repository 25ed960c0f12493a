namespace Scenes.Tests;

public sealed class LevelDeterminismTests
{
    [Fact]
    public void The_same_seed_and_input_end_in_the_same_state()
    {
        ulong Play()
        {
            using var run = new LevelRun(0, autopilot: true, seed: 11);
            run.Frame(20 * 60);
            return run.Runtime.StateHash();
        }
        Assert.Equal(Play(), Play());
    }
}
