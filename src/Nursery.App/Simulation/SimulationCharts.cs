/*
 * Draws the results into PNG files and returns the names of those written, without their folder.
 * The three charts are built one after another from the same results, and the position of a
 * variant in SimulationReport.Variants picks its colour in each of them. The first two plot every
 * run as its own line, while the third uses the medians from SimulationReport.Spread. That chart
 * is left out when no run reached a room or the district.
 */
using ScottPlot;

namespace Nursery.App.Simulation;

/// <summary>The PNG charts of a simulation: cash over time, milestones over time, and the time to each room per variant side by side.</summary>
public static class SimulationCharts
{
    const int Width = 1200, Height = 700;

    /// <summary>
    /// The folder must already exist.
    /// </summary>
    public static List<string> Write(IReadOnlyList<RunResult> results, string dir)
    {
        var files = new List<string>();
        var variants = SimulationReport.Variants(results);
        var palette = new ScottPlot.Palettes.Category10();

        // Cash over time, one line per run, a colour per variant.
        var cash = new Plot();
        for (int v = 0; v < variants.Count; v++)
        {
            // Only the first line drawn for a variant gets a legend text, so 50 seeds still give
            // one legend entry.
            bool first = true;
            foreach (var r in results)
            {
                // Runs without samples are passed over before the flag is cleared, so the legend
                // text goes to a line that is really drawn.
                if (r.Plan.Variant != variants[v] || r.Samples.Count == 0) continue;
                var xs = r.Samples.Select(s => s.Time / 3600.0).ToArray();
                var ys = r.Samples.Select(s => (double)s.Cash).ToArray();
                var line = cash.Add.ScatterLine(xs, ys, palette.GetColor(v));
                line.LineWidth = 1.5f;
                if (first) line.LegendText = variants[v];
                first = false;
            }
        }
        cash.Title("Cash over time");
        cash.XLabel("game hours");
        cash.YLabel("cash");
        if (variants.Count > 1 || results.Count > 0) cash.ShowLegend(Alignment.UpperLeft);
        cash.SavePng(Path.Combine(dir, SimulationReport.CashChart), Width, Height);
        files.Add(SimulationReport.CashChart);

        // Milestones reached over time: the steeper, the faster the economy moves.
        var steps = new Plot();
        for (int v = 0; v < variants.Count; v++)
        {
            bool first = true;
            foreach (var r in results)
            {
                if (r.Plan.Variant != variants[v] || r.Milestones.Count == 0) continue;
                // One point more than there are milestones: index 0 keeps its zeros and starts the
                // line at the origin. Milestones at 1800 s and 7200 s give (0, 0), (0.5, 1) and
                // (2, 2).
                var xs = new double[r.Milestones.Count + 1];
                var ys = new double[r.Milestones.Count + 1];
                for (int i = 0; i < r.Milestones.Count; i++) { xs[i + 1] = r.Milestones[i].Time / 3600.0; ys[i + 1] = i + 1; }
                var line = steps.Add.ScatterLine(xs, ys, palette.GetColor(v));
                // The count stays level until the next milestone and then jumps, whereas a slanted
                // line would suggest fractions of a milestone.
                line.ConnectStyle = ConnectStyle.StepHorizontal;
                line.LineWidth = 1.5f;
                if (first) line.LegendText = variants[v];
                first = false;
            }
        }
        steps.Title("Time to each milestone");
        steps.XLabel("game hours");
        steps.YLabel("milestones reached");
        steps.ShowLegend(Alignment.UpperLeft);
        steps.SavePng(Path.Combine(dir, SimulationReport.MilestoneChart), Width, Height);
        files.Add(SimulationReport.MilestoneChart);

        // The rooms and the district, median hours per variant, side by side.
        var spread = SimulationReport.Spread(results);
        // The union over the variants, in the order first met. The first variant's rooms come
        // sorted by median time, and rooms that only a later variant reached are appended on the
        // right.
        var keys = new List<string>();
        foreach (var (_, rows) in spread)
            foreach (var row in rows)
                if ((row.key.StartsWith("room ", StringComparison.Ordinal) || row.key.StartsWith("district", StringComparison.Ordinal)) && !keys.Contains(row.key))
                    keys.Add(row.key);
        if (keys.Count > 0)
        {
            var bars = new Plot();
            // The bars of one key share 0.8 of the unit between ticks, centred on the tick. With 2
            // variants each gets 0.4, and the bars of key 0 sit at -0.2 and 0.2.
            double groupWidth = 0.8, barWidth = groupWidth / variants.Count;
            for (int v = 0; v < spread.Count; v++)
            {
                var list = new List<Bar>();
                for (int k = 0; k < keys.Count; k++)
                {
                    // The rows are tuples, so a key this variant never reached comes back as a
                    // default with a null key; its place in the group stays empty.
                    var row = spread[v].rows.FirstOrDefault(x => x.key == keys[k]);
                    if (row.key == null) continue;
                    list.Add(new Bar
                    {
                        Position = k - groupWidth / 2 + barWidth * (v + 0.5), Value = row.median / 3600.0, Size = barWidth * 0.95,
                        FillColor = palette.GetColor(v), Error = 0,
                    });
                }
                var plot = bars.Add.Bars(list);
                // Index v means the same variant here as in the charts above, because Spread walks
                // the variants in the order of Variants.
                plot.LegendText = spread[v].variant;
            }
            bars.Axes.Bottom.SetTicks(Enumerable.Range(0, keys.Count).Select(i => (double)i).ToArray(), keys.ToArray());
            // No margin below, so the bars stand on the axis.
            bars.Axes.Margins(bottom: 0);
            bars.Title("Median game hours to each room and the district");
            bars.YLabel("game hours");
            bars.ShowLegend(Alignment.UpperLeft);
            bars.SavePng(Path.Combine(dir, SimulationReport.RoomsChart), Width, Height);
            files.Add(SimulationReport.RoomsChart);
        }
        return files;
    }
}
