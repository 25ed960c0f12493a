/*
 * Checks that a fault repeated 50 times is written to the log file in full while the console stops
 * at a fixed number of lines.
 */
using Tidechase.App;
using Tidechase.Engine;

namespace Game.Tests;

public class RunLogTests
{
    [Fact]
    public void A_fault_that_repeats_every_frame_fills_the_file_but_not_the_console()
    {
        var folder = Directory.CreateTempSubdirectory("tidechase-runlog").FullName;
        try
        {
            var log = new Log();
            var console = new StringWriter();
            using (var run = RunLog.Open(log, folder, console))
                for (int i = 0; i < 50; i++) log.Error($"fault {i}\n   at somewhere");

            // A fault's second line never reaches the console, so each takes one line there; the
            // extra line after the limit names the file that holds the rest.
            var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(RunLog.ConsoleLineLimit + 1, lines.Length);
            Assert.Equal("error: fault 0", lines[0].TrimEnd());
            Assert.Contains(RunLog.FileName, lines[^1]);
            Assert.Equal(50, File.ReadAllLines(Path.Combine(folder, RunLog.FileName)).Count(l => l.Contains("Error   fault")));
        }
        finally { Directory.Delete(folder, true); }
    }
}
