using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>A level loaded from the last one opens under the wipe, which draws back within its time and is heard.</summary>
public sealed class ScreenWipeTests
{
    [Fact]
    public void A_retried_level_opens_under_the_wipe_which_draws_back_and_is_gone_in_its_time()
    {
        using var run = new LevelRun(0);
        var audio = new RecordingAudio();
        run.Runtime.Audio.Backend = audio;
        run.Frame();
        var first = run.L;
        Assert.False(UIManager.Instance.Transform.Find("Screen Wipe")!.SceneObject.ActiveSelf);

        GameManager.Instance.RetryStage();
        run.Frame(2);
        Assert.NotSame(first, run.Level);
        var wipe = UIManager.Instance.Transform.Find("Screen Wipe")!;
        Assert.True(wipe.SceneObject.ActiveSelf);
        float early = wipe.LocalScale.X;
        Assert.InRange(early, 0.5f, 1f);
        // The start screen's buttons work through it.
        Assert.True(run.ButtonShown("OnClickPlayButton"));

        run.Frame((int)(UIScreenWipe.Duration * 60) + 3);
        Assert.False(wipe.SceneObject.ActiveSelf);
        Assert.Equal(1, audio.Count(SoundBank.Wipe));
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }
}
