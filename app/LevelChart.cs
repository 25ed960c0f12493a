/*
 * Draws level check results as one PNG with two vertical scales: slack in seconds on the left, the
 * player model's win percentage on the right. Save lays the entries out along the x axis by their
 * place in the list, puts the target band down first, then the measured curves, and last the
 * circles around failed entries.
 */
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>The difficulty curve as a picture: each entry's slack against its band, and the player model's win rate.</summary>
public static class LevelChart
{
    // Where an open band's top is drawn.
    private const double Ceiling = 20;

    public static void Save(IReadOnlyList<LevelCheckResult> results, string path)
    {
        int n = results.Count;
        var x = Enumerable.Range(0, n).Select(i => (double)i).ToArray();
        var labels = new string[n];
        int level = 0;
        // Bonus entries show as B and do not use up a number: normal, bonus, normal becomes L1, B,
        // L2.
        for (int i = 0; i < n; i++) labels[i] = results[i].IsBonus ? "B" : "L" + (++level);

        // The bands as steps, one flat stretch per entry.
        var sx = Enumerable.Range(0, n).SelectMany(i => new[] { i - 0.5, i + 0.5 }).ToArray();
        // Gives each value twice to pair with the two edges in sx. Two entries have edges -0.5,
        // 0.5, 0.5, 1.5 and values a, a, b, b, so the step falls midway between them.
        double[] Steps(Func<LevelCheckResult, double> of) => results.SelectMany(r => new[] { of(r), of(r) }).ToArray();

        var plot = new ScottPlot.Plot();
        plot.Title("Difficulty curve: slack and the player model's wins per entry");
        var band = plot.Add.FillY(sx, Steps(r => r.Band.MinSlack), Steps(r => Math.Min(Ceiling, r.Band.MaxSlack)));
        band.FillColor = ScottPlot.Colors.SkyBlue.WithAlpha(0.35);
        band.LineWidth = 0;
        band.LegendText = "target band";
        var target = plot.Add.Scatter(sx, Steps(r => r.Band.Slack));
        target.Color = ScottPlot.Colors.SteelBlue;
        target.LinePattern = ScottPlot.LinePattern.Dashed;
        target.MarkerSize = 0;
        target.LegendText = "target slack";

        // An entry without a slack becomes NaN, not zero, so it keeps its place on the axis
        // without posing as a measured wait of 0 s.
        var slack = plot.Add.Scatter(x, results.Select(r => r.Figures?.Slack is float s ? s : double.NaN).ToArray());
        slack.Color = ScottPlot.Colors.Navy;
        slack.LineWidth = 2;
        slack.MarkerSize = 8;
        slack.LegendText = "slack (s)";

        // The win rate is a fraction, so 0.85 is plotted as 85, against the right axis.
        var wins = plot.Add.Scatter(x, results.Select(r => r.Figures is { } f ? 100.0 * f.ModelWinRate : double.NaN).ToArray());
        wins.Color = ScottPlot.Colors.OrangeRed;
        wins.MarkerShape = ScottPlot.MarkerShape.FilledSquare;
        wins.MarkerSize = 7;
        wins.LegendText = "player model wins (%)";
        wins.Axes.YAxis = plot.Axes.Right;

        // Only failures with a measured slack can be circled, as the circle sits at that height.
        var failed = results.Where(r => !r.Passed && r.Figures?.Slack != null).ToArray();
        if (failed.Length > 0)
        {
            var off = plot.Add.ScatterPoints(failed.Select(r => (double)r.Index).ToArray(), failed.Select(r => (double)r.Figures!.Slack!.Value).ToArray());
            off.Color = ScottPlot.Colors.Red;
            off.MarkerShape = ScottPlot.MarkerShape.OpenCircle;
            off.MarkerSize = 16;
            off.LegendText = "off its band";
        }

        plot.Axes.Bottom.SetTicks(x, labels);
        plot.Axes.Bottom.Label.Text = "entry of the level list";
        plot.Axes.Left.Label.Text = "slack: longest wait before running that still wins (s)";
        plot.Axes.Right.Label.Text = "player model wins (%)";
        // Fixed limits keep charts of different runs comparable. The extra second above Ceiling
        // and the 5 above 100 % leave room for lines and markers at the very top.
        plot.Axes.SetLimitsY(0, Ceiling + 1, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Right);
        plot.Axes.SetLimitsX(-0.5, n - 0.5);
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.SavePng(path, 1200, 640);
    }
}
