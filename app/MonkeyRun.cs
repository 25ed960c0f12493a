using Tidechase.Engine;

namespace Tidechase.App;

/// <summary>tidechase --monkey SECONDS: the game played by a <see cref="Monkey"/>, headless, in a save folder of its own.</summary>
internal static class MonkeyRun
{
    public static int Start(RunOptions o, TextWriter stdout, TextWriter stderr) =>
        o.SaveDir != null
            ? GameRun.Start(o, stdout, stderr)
            // Without --save-dir the run gets a folder of its own, kept when it found something (its log and its replay tell what).
            : ScratchFolder.Run("tidechase-monkey-", "the monkey's log and replay are", stderr, folder => GameRun.Start(o with { SaveDir = folder }, stdout, stderr));

    /// <summary>Plays for the seconds of wall-clock time; 1 when any error was logged.</summary>
    public static int Play(Runtime runtime, double seconds, int seed, TextWriter stdout, TextWriter stderr)
    {
        runtime.Input.Source = new Monkey(runtime, seed);
        var tally = Monkey.Run(runtime, seconds, stdout, frozen =>
        {
            // The main thread is stuck in the frame: nothing else will end the run.
            stderr.WriteLine($"tidechase: monkey: {frozen}");
            Environment.Exit(Program.RunErrors);
        });
        return tally.Errors > 0 ? Program.RunErrors : 0;
    }
}
