/*
 * Turns the results of all runs into CSV files, charts and the text table for the terminal. Write
 * produces the files and returns their names, which Summary prints in its last line, so Write has
 * to come first. Both rest on Variants, which fixes the order of the variants, and on Spread,
 * which condenses the milestones of many seeds into minimum, median and maximum; the charts use
 * the same two methods. Times are game seconds throughout and become h:mm:ss only through Clock.
 */
using System.Globalization;
using System.Text;

namespace Nursery.App.Simulation;

/// <summary>The files and the terminal summary of a simulation.</summary>
public static class SimulationReport
{
    public const string MilestonesFile = "milestones.csv", CashFile = "cash.csv", SpreadFile = "spread.csv", StuckFile = "stuck.csv";
    public const string CashChart = "cash.png", MilestoneChart = "milestones.png", RoomsChart = "rooms.png";
    /// <summary>Game seconds over which the income of a cash point is measured.</summary>
    public const double IncomeWindow = 60;

    /// <summary>
    /// Keeps the decimal point in every culture; a decimal comma would split a CSV field in two.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Writes every file into <paramref name="dir"/>; returns their names.</summary>
    public static List<string> Write(SimulateRequest request, IReadOnlyList<RunResult> results, string dir)
    {
        var files = new List<string>();
        // One builder serves all the CSV files and is cleared before each. The columns named in a
        // header must stay in step with the Append calls below it.
        var sb = new StringBuilder("variant,seed,dt,district,kind,milestone,game_seconds,game_time,cash,babies_served,ads_asked\n");
        // The variant goes through Csv because a name with two switches, such as "A=on,B=off",
        // contains a comma.
        foreach (var r in results)
            foreach (var m in r.Milestones)
                sb.Append(Csv(r.Plan.Variant)).Append(',').Append(r.Plan.Seed).Append(',').Append(F(r.Plan.Dt, "0.#####")).Append(',')
                  .Append(m.District).Append(',').Append(m.Kind).Append(',').Append(Csv(m.Name)).Append(',').Append(F(m.Time, "0.00")).Append(',')
                  .Append(Clock(m.Time)).Append(',').Append(m.Cash).Append(',').Append(m.Served).Append(',').Append(m.Ads).Append('\n');
        Save(dir, MilestonesFile, sb, files);

        sb.Clear().Append("variant,seed,game_seconds,cash,earned,income_per_minute,babies_served\n");
        foreach (var r in results)
        {
            var s = r.Samples;
            for (int i = 0; i < s.Count; i++)
                sb.Append(Csv(r.Plan.Variant)).Append(',').Append(r.Plan.Seed).Append(',').Append(F(s[i].Time, "0.0")).Append(',')
                  .Append(s[i].Cash).Append(',').Append(s[i].Earned).Append(',').Append(F(Income(s, i), "0.0")).Append(',').Append(s[i].Served).Append('\n');
        }
        Save(dir, CashFile, sb, files);

        // A single run has no spread, so the file is written only from two runs up.
        if (results.Count > 1)
        {
            sb.Clear().Append("variant,milestone,runs_reached,runs,min_seconds,median_seconds,max_seconds\n");
            foreach (var (variant, rows) in Spread(results))
                foreach (var row in rows)
                    sb.Append(Csv(variant)).Append(',').Append(Csv(row.key)).Append(',').Append(row.reached).Append(',').Append(row.runs).Append(',')
                      .Append(F(row.min, "0.0")).Append(',').Append(F(row.median, "0.0")).Append(',').Append(F(row.max, "0.0")).Append('\n');
            Save(dir, SpreadFile, sb, files);
        }

        bool anyStuck = false;
        sb.Clear().Append("variant,seed,game_seconds,where,why\n");
        foreach (var r in results)
            foreach (var s in r.Stuck)
            {
                anyStuck = true;
                sb.Append(Csv(r.Plan.Variant)).Append(',').Append(r.Plan.Seed).Append(',').Append(F(s.Time, "0.0")).Append(',')
                  .Append(Csv(s.Where)).Append(',').Append(Csv(s.Why)).Append('\n');
            }
        // Without stuck runs the file is deleted, since one left by an earlier simulation in the
        // same folder would read as a result of this one. File.Delete accepts a missing file.
        if (anyStuck) Save(dir, StuckFile, sb, files);
        else File.Delete(Path.Combine(dir, StuckFile));

        // Drawn after the CSV files, so their names end the list.
        files.AddRange(SimulationCharts.Write(results, dir));
        return files;
    }

    /// <summary>Cash earned per game minute over the window ending at point <paramref name="i"/>.</summary>
    public static double Income(List<CashSample> s, int i)
    {
        // Steps back to the oldest point at most 60 s before i; the small tolerance keeps a point
        // at exactly 60 s inside despite rounding. With points at 0, 30, 60 and 90 s and i = 3, j
        // ends at the 30 s point.
        int j = i;
        while (j > 0 && s[i].Time - s[j - 1].Time <= IncomeWindow + 1e-6) j--;
        double span = s[i].Time - s[j].Time;
        // Dividing by the real span keeps early points right, where less than a full window
        // exists: 50 earned in the first 30 s gives 100 a minute. The first point has no span and
        // yields 0.
        return span <= 0 ? 0 : (s[i].Earned - s[j].Earned) * 60.0 / span;
    }

    /// <summary>Per variant, in the order first reached: how many runs reached each milestone, and the min, median and max time.</summary>
    public static List<(string variant, List<(string key, int reached, int runs, double min, double median, double max)> rows)> Spread(IReadOnlyList<RunResult> results)
    {
        var output = new List<(string, List<(string, int, int, double, double, double)>)>();
        foreach (var variant in Variants(results))
        {
            var mine = results.Where(r => r.Plan.Variant == variant).ToList();
            var order = new List<string>();
            // Holds one time per milestone entry. The reached count is the length of such a list,
            // so it equals a number of runs as long as a run lists a key only once.
            var times = new Dictionary<string, List<double>>();
            foreach (var r in mine)
                foreach (var m in r.Milestones)
                {
                    if (!times.TryGetValue(m.Key, out var list)) { times[m.Key] = list = new(); order.Add(m.Key); }
                    list.Add(m.Time);
                }
            var rows = new List<(string, int, int, double, double, double)>();
            // Rows follow the median time. The sort is stable, so milestones with equal medians
            // keep the order in which they were first met.
            foreach (var key in order.OrderBy(k => Median(times[k])))
            {
                var t = times[key];
                // Sorting puts the minimum first and the maximum last. A list is created only
                // together with its first time, so neither index can miss.
                t.Sort();
                rows.Add((key, t.Count, mine.Count, t[0], Median(t), t[^1]));
            }
            output.Add((variant, rows));
        }
        return output;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. The times 10, 20, 40, 50 give 30, the
    /// mean of the middle two; an empty list gives NaN, which Clock shows as "-".
    /// </summary>
    static double Median(List<double> t)
    {
        var s = t.OrderBy(x => x).ToList();
        int n = s.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    /// <summary>
    /// Lists each variant once in the order of the results. Rows, columns and colours all depend on
    /// this order.
    /// </summary>
    public static List<string> Variants(IReadOnlyList<RunResult> results)
    {
        var list = new List<string>();
        foreach (var r in results) if (!list.Contains(r.Plan.Variant)) list.Add(r.Plan.Variant);
        return list;
    }

    /// <summary>The table printed at the end: per variant the district, rooms and speed; per run where it stuck.</summary>
    public static string Summary(SimulateRequest request, IReadOnlyList<RunResult> results, double wallSeconds, List<string> files)
    {
        var sb = new StringBuilder();
        sb.Append('\n');
        var rows = new List<string[]> { new[] { "variant", "runs", "district done", "time to district (min/median/max)", "rooms", "cots", "cash at end", "served", "ads", "stuck" } };
        foreach (var variant in Variants(results))
        {
            var mine = results.Where(r => r.Plan.Variant == variant).ToList();
            // A run that never finished the district yields a default milestone with a null name
            // and is dropped, so the times cover only the runs that made it and the "2/3" beside
            // them tells how many did.
            var district = mine.Select(r => r.Milestones.FirstOrDefault(m => m.Kind == "district")).Where(m => m.Name != null).Select(m => m.Time).ToList();
            // Cash and served come from a run's last sample, ads from its last milestone; a run
            // with none of these counts as 0.
            rows.Add(new[]
            {
                variant, mine.Count.ToString(Inv), $"{district.Count}/{mine.Count}",
                district.Count == 0 ? "-" : $"{Clock(district.Min())} / {Clock(Median(district))} / {Clock(district.Max())}",
                Range(mine.Select(r => r.Milestones.Count(m => m.Kind == "room"))),
                Range(mine.Select(r => r.Milestones.Count(m => m.Kind == "cot"))),
                Range(mine.Select(r => r.Samples.Count > 0 ? r.Samples[^1].Cash : 0)),
                Range(mine.Select(r => r.Samples.Count > 0 ? r.Samples[^1].Served : 0)),
                Range(mine.Select(r => r.Milestones.Count > 0 ? r.Milestones[^1].Ads : 0)),
                mine.Count(r => r.Stuck.Count > 0).ToString(Inv),
            });
        }
        Table(sb, rows);

        // The road through the district: the rooms and the district, as the variants reached them.
        var spread = Spread(results);
        var keys = new List<string>();
        foreach (var (_, vrows) in spread)
            foreach (var row in vrows)
                if ((row.key.StartsWith("room ", StringComparison.Ordinal) || row.key.StartsWith("district", StringComparison.Ordinal)
                     || row.key == "cot 0-0" || row.key.StartsWith("assistant 0-1", StringComparison.Ordinal)) && !keys.Contains(row.key))
                    keys.Add(row.key);
        if (keys.Count > 0)
        {
            sb.Append('\n');
            var header = new List<string> { "milestone" };
            header.AddRange(spread.Select(s => s.variant));
            var t = new List<string[]> { header.ToArray() };
            foreach (var key in keys)
            {
                var line = new List<string> { key };
                foreach (var (_, vrows) in spread)
                {
                    var row = vrows.FirstOrDefault(x => x.key == key);
                    // A null key means that no run of this variant got there. With one run a
                    // single time is enough; with more the cell reads min / median / max
                    // (reached/runs), the times again covering only the runs that arrived.
                    line.Add(row.key == null ? "-" : row.runs == 1 ? Clock(row.median) : $"{Clock(row.min)} / {Clock(row.median)} / {Clock(row.max)} ({row.reached}/{row.runs})");
                }
                t.Add(line.ToArray());
            }
            Table(sb, t);
        }

        // Speed: where the wall time went.
        long frames = results.Sum(r => r.Cost.Frames);
        double game = results.Sum(r => r.Cost.GameMs), player = results.Sum(r => r.Cost.PlayerMs), rec = results.Sum(r => r.Cost.RecorderMs);
        double simulated = results.Sum(r => r.GameSeconds);
        // The sum of the runs' own wall times, which in a parallel simulation can be well above
        // the elapsed wallSeconds.
        double cpu = results.Sum(r => r.Cost.WallSeconds);
        sb.Append('\n');
        sb.Append(Inv, $"speed: {frames} frames of {request.Dt:0.#####} s ({simulated / 3600:0.00} game hours) in {wallSeconds:0.0} s wall, {cpu:0.0} s summed over runs");
        // Guards the divisions against zero frames. WallSeconds is in seconds and the other costs
        // are in milliseconds, hence the factors 1e6 and 1000: 2 s over 100000 frames is 20 us a
        // frame.
        if (frames > 0)
            sb.Append(Inv, $"; per frame {cpu * 1e6 / frames:0.0} us: game {game * 1000 / frames:0.0} us, player {player * 1000 / frames:0.0} us, recorder {rec * 1000 / frames:0.0} us");
        sb.Append('\n');
        // Only runs that completed the district are timed; one cut off by the hour limit would
        // distort the range.
        var perDistrict = results.Where(r => r.DistrictComplete).Select(r => r.Cost.WallSeconds).ToList();
        if (perDistrict.Count > 0) sb.Append(Inv, $"one district took {perDistrict.Min():0.0} .. {perDistrict.Max():0.0} s of wall time per run on one core\n");

        foreach (var r in results)
        {
            // Runs with neither a stuck spot nor an error get no line, which keeps the list short
            // with many seeds.
            if (r.Stuck.Count == 0 && r.Errors.Count == 0) continue;
            sb.Append(Inv, $"{r.Plan.Variant} seed {r.Plan.Seed}: {r.EndReason}");
            if (r.Stuck.Count > 0) sb.Append(Inv, $"; stuck {r.Stuck.Count}x, last at {Clock(r.Stuck[^1].Time)}: {r.Stuck[^1].Why} ({r.Stuck[^1].Where})");
            if (r.Errors.Count > 0) sb.Append(Inv, $"; {r.Errors.Count} errors, first: {Hosting.AppCommandLine.OneLine(r.Errors[0])}");
            sb.Append('\n');
        }
        sb.Append("wrote ").Append(string.Join(", ", files)).Append(" in ").Append(request.OutDir).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Equal ends collapse to one number: 3, 3, 3 gives "3", while 2, 5, 3 gives "2..5".
    /// </summary>
    static string Range(IEnumerable<int> values)
    {
        var v = values.ToList();
        if (v.Count == 0) return "-";
        int min = v.Min(), max = v.Max();
        return min == max ? min.ToString(Inv) : $"{min}..{max}";
    }

    /// <summary>Game time as h:mm:ss.</summary>
    public static string Clock(double seconds)
    {
        if (double.IsNaN(seconds)) return "-";
        // Rounding comes first so that it carries over: 59.6 s becomes 0:01:00 instead of being
        // cut to 59 seconds.
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        // Uses the total hours, as the Hours property restarts after a day: 90000 s shows as
        // 25:00:00.
        return $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}";
    }

    /// <summary>
    /// The first row is the header and sets the number of columns, so every other row needs at
    /// least as many cells. Widths are measured over all rows before anything is printed.
    /// </summary>
    static void Table(StringBuilder sb, List<string[]> rows)
    {
        int cols = rows[0].Length;
        var w = new int[cols];
        foreach (var r in rows)
            for (int c = 0; c < cols; c++) w[c] = Math.Max(w[c], r[c].Length);
        for (int i = 0; i < rows.Count; i++)
        {
            for (int c = 0; c < cols; c++) sb.Append(rows[i][c].PadRight(w[c])).Append(c < cols - 1 ? "  " : "");
            sb.Append('\n');
            if (i == 0)
            {
                for (int c = 0; c < cols; c++) sb.Append(new string('-', w[c])).Append(c < cols - 1 ? "  " : "");
                sb.Append('\n');
            }
        }
    }

    /// <summary>
    /// Replaces an existing file of that name, and lists the name only once the write has
    /// succeeded.
    /// </summary>
    static void Save(string dir, string name, StringBuilder sb, List<string> files)
    {
        File.WriteAllText(Path.Combine(dir, name), sb.ToString());
        files.Add(name);
    }

    static string F(double v, string format) => v.ToString(format, Inv);

    /// <summary>
    /// Quotes a field only when it holds a comma, a quote or a line feed, and doubles the quotes
    /// inside: say "hi" becomes "say ""hi""".
    /// </summary>
    static string Csv(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
