using System.Diagnostics;
using Tidechase.Engine;
using Xunit.Abstractions;
using Child = Tidechase.Tests.SavingChild.Program;

namespace Game.Tests;

/// <summary>
/// Kills a process that saves win after win at random moments and starts it again on the same folder: every
/// time, the file reads back whole (nothing set aside as corrupt), the level shown, the list entry and the loop
/// count are in step, and nothing that was reported saved before the kill is lost.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 24;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidechase-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where n wins from a fresh start leave the list entry and the loop count.</summary>
    private static (int Current, int Loop) AfterWins(int n)
    {
        int current = 0, loop = 0;
        for (int i = 0; i < n; i++)
        {
            if (current + 1 < Child.LevelList.Length) current++;
            else { current = Child.LoopPoint; loop++; }
        }
        return (current, loop);
    }

    [Fact]
    public async Task Killing_a_saving_game_at_random_moments_never_corrupts_or_unsteps_its_progress()
    {
        var random = new Random(1224);
        string child = Path.Combine(AppContext.BaseDirectory, "SavingChild.dll");
        int reported = 0, inFlight = 0, fromBackup = 0;
        var clock = Stopwatch.StartNew();

        for (int kill = 0; kill < Kills; kill++)
        {
            var start = new ProcessStartInfo("dotnet", ["exec", child, folder]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(start)!;
            var lines = new List<string>();
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                ready.TrySetResult();
            };
            p.BeginOutputReadLine();
            var errors = p.StandardError.ReadToEndAsync();
            // Half the kills land anywhere from the start (loading included), half while it is saving.
            if (kill % 2 == 0) await Task.Delay(random.Next(0, 160));
            else
            {
                await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
                await Task.Delay(random.Next(0, 30));
            }
            Assert.False(p.HasExited, "the child ended by itself: " + (p.HasExited ? await errors : ""));
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();

            string? lastSaved;
            lock (lines) lastSaved = lines.LastOrDefault(l => l.StartsWith("saved ", StringComparison.Ordinal));
            if (lastSaved != null) reported = int.Parse(lastSaved.Split(' ')[1]) - 1;

            var log = new Log();
            using (var store = SettingsStore.Open(folder, log))
            {
                Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
                Assert.Equal(0, log.Count("unreadable"));
                if (log.Count("loaded the backup") > 0) fromBackup++;

                int wins = store.GetInt("_DisplayCurrentLevel", 1) - 1;
                Assert.True(wins >= reported, $"kill {kill}: {wins} wins on disk, {reported} reported saved before the kill");
                if (wins > reported) inFlight++;
                Assert.Equal(AfterWins(wins), (store.GetInt("_CurrentLevel", 0), store.GetInt("_LoopCount", 0)));
                // A win's coins are paid in a write of their own, before the level is left: a kill between the two
                // pays that level again after the restart (as replaying a won level would), but never loses any.
                Assert.InRange(store.GetInt("_OwnCoins", 0), Child.WinCoins * wins, Child.WinCoins * (wins + kill + 1));
                reported = wins;
            }
        }
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s: {reported} wins saved, {inFlight} kills after a write the child had not reported, " +
                         $"{fromBackup} starts from the backup (a kill between the two renames), 0 corrupt or out of step");
        Assert.True(reported > 0, "no win was ever saved: the kills came too early");
    }
}
