/*
 * Defines the options of `nursery simulate` and turns a parsed command line into a checked
 * SimulateRequest. Build creates the options, keeps each one in a field and adds it to the
 * command; Request later reads the values back through those same fields, so both must run on one
 * instance. Number formats and ranges are rejected while parsing, whereas variants, folders and
 * the stop rule are worked out in Request, which returns either a request or one error line. The
 * command's own action only returns 0, so nothing is played from here.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Nursery.App.Hosting;

namespace Nursery.App.Simulation;

/// <summary>What <c>nursery simulate</c> was asked to do.</summary>
public sealed class SimulateRequest
{
    /// <summary>Each --ab is one variant; none means the default variant alone.</summary>
    public required IReadOnlyList<(string name, Dictionary<string, bool> ab)> Variants { get; init; }
    /// <summary>
    /// Run k of a variant plays Seed + k, wrapping round at the end of the int range.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Counts seeds per variant, not runs in total: 3 variants with Runs = 4 make 12 runs.
    /// </summary>
    public int Runs { get; init; } = 1;
    public bool Parallel { get; init; }
    public float Dt { get; init; } = SimulateCommand.DefaultDt;
    /// <summary>
    /// Still the upper limit when UntilDistrict is set; whichever comes first ends the run.
    /// </summary>
    public double Hours { get; init; } = SimulateCommand.DefaultHours;
    public bool UntilDistrict { get; init; }
    /// <summary>The save folder to start from; null for a fresh save.</summary>
    public string? SaveDir { get; init; }
    public required string OutDir { get; init; }
    public bool AdsReady { get; init; } = true;
    public bool AdResultSuccess { get; init; } = true;
    /// <summary>The folder for one replay tape per run; null records none.</summary>
    public string? RecordDir { get; init; }
}

/// <summary>The <c>simulate</c> command on the app's command line.</summary>
internal sealed class SimulateCommand
{
    /// <summary>
    /// The division is done in float and gives 0.05; with integers it would be 0.
    /// </summary>
    public const float DefaultDt = 1f / 20f;
    /// <summary>The limit of a run that only waits for the district.</summary>
    public const double DefaultHours = 24;
    public const double MaxHours = 1000;
    /// <summary>
    /// Applies to each variant, so two variants may still ask for 20000 runs together.
    /// </summary>
    public const int MaxRuns = 10000;

    public required Command Command { get; init; }
    /// <summary>
    /// The option fields are null until Build fills them, so Request only works on an instance that
    /// Build returned.
    /// </summary>
    Option<double?> _hours = null!;
    Option<string?> _until = null!;
    Option<int> _seed = null!, _runs = null!;
    Option<bool> _parallel = null!;
    Option<string[]> _ab = null!;
    Option<float> _dt = null!;
    Option<string?> _saveDir = null!, _out = null!, _record = null!;
    Option<string> _ads = null!, _adResult = null!;

    public static SimulateCommand Build()
    {
        var cmd = new Command("simulate",
            "Play the game headless with a scripted player (its own drags and clicks only) and chart the economy: " +
            "milestones.csv, cash.csv and PNG charts in --out, a summary table on stdout. " +
            "Without --hours or --until it plays until the first district is complete (at most " + DefaultHours.ToString(CultureInfo.InvariantCulture) + " game hours).");
        var c = new SimulateCommand { Command = cmd };
        c._hours = new Option<double?>("--hours")
        {
            Description = "Game hours to play (the limit when --until is given too).",
            HelpName = "H",
            CustomParser = r =>
            {
                var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes "1.5" mean the same on every machine, and "1e2" is
                // accepted as 100. IsFinite is needed for NaN, which passes both range comparisons
                // because each of them is false for it.
                if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) || !double.IsFinite(h) || h <= 0 || h > MaxHours)
                {
                    r.AddError($"--hours: '{s}' is not a number of hours above 0 and at most {MaxHours.ToString(CultureInfo.InvariantCulture)}");
                    // The recorded error is what makes the parse fail; the null is only a filler.
                    // Request does not look at the parse errors, so it must be given a result that
                    // has none.
                    return null;
                }
                return h;
            },
        };
        c._until = new Option<string?>("--until") { Description = "Stop at a milestone: district (the district complete and the next one started).", HelpName = "district" };
        c._until.AcceptOnlyFromAmong("district");
        // The range covers every int, so only the whole-number test can refuse a seed. A value
        // such as 5000000000 does not fit an int and is reported as not being a whole number.
        c._seed = new Option<int>("--seed") { Description = "Seed of the first run; run k plays seed + k.", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Int(r, "--seed", int.MinValue, int.MaxValue) };
        c._runs = new Option<int>("--runs") { Description = "Seeds per variant (reports min, median and max).", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Int(r, "--runs", 1, MaxRuns) };
        c._parallel = new Option<bool>("--parallel") { Description = "Play all runs at once, one per core." };
        // Each variant needs its own --ab in front of it, since one --ab takes a single value.
        // Several switches of one variant are joined by commas inside that value.
        c._ab = new Option<string[]>("--ab")
        {
            Description = "One variant of remote A/B switches, KEY=on|off,...; give it several times to compare variants side by side.",
            HelpName = "KEY=on|off,...",
            AllowMultipleArgumentsPerToken = false,
        };
        c._dt = new Option<float>("--dt")
        {
            Description = "Frame time in game seconds (default 1/20).",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => DefaultDt,
            CustomParser = AppCommandLine.ParseDt,
        };
        c._saveDir = new Option<string?>("--save-dir") { Description = "Start from the save in DIR (copied; the folder is never written). Default: a fresh save.", HelpName = "DIR" };
        c._out = new Option<string?>("--out") { Description = "Folder for the CSV files and charts (created if missing; default ./simulation).", HelpName = "DIR" };
        c._record = new Option<string?>("--record")
        {
            Description = "Write one replay tape per run into DIR (VARIANT-seedN.tape), in the format --replay plays back.",
            HelpName = "DIR",
        };
        c._ads = new Option<string>("--ads") { Description = "Whether simulated ads report ready.", HelpName = "ready|never", DefaultValueFactory = _ => "ready" };
        c._ads.AcceptOnlyFromAmong("ready", "never");
        c._adResult = new Option<string>("--ad-result") { Description = "How a simulated ad ends.", HelpName = "success|failed", DefaultValueFactory = _ => "success" };
        c._adResult.AcceptOnlyFromAmong("success", "failed");
        // An option has to be in this list to be recognised on the command line; creating it and
        // storing it in its field is not enough.
        foreach (var o in new Option[] { c._hours, c._until, c._seed, c._runs, c._parallel, c._ab, c._dt, c._saveDir, c._out, c._record, c._ads, c._adResult })
            cmd.Options.Add(o);
        cmd.SetAction(_ => 0);
        return c;
    }

    /// <summary>
    /// Shared parser of the whole-number options, with both bounds inclusive: --runs 0 gives
    /// "outside 1 .. 10000". The 0 returned after an error is a filler, as the error already fails
    /// the parse.
    /// </summary>
    static int Int(ArgumentResult r, string name, int min, int max)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) { r.AddError($"{name}: '{s}' is not a whole number"); return 0; }
        if (v < min || v > max) { r.AddError($"{name}: {s} is outside {min} .. {max}"); return 0; }
        return v;
    }

    /// <param name="resolveDir">Turns a --save-dir value into a full path, or says why it cannot.</param>
    public (SimulateRequest? request, string? error) Request(ParseResult pr, Func<string?, (string? dir, string? error)> resolveDir)
    {
        var variants = new List<(string, Dictionary<string, bool>)>();
        foreach (var text in pr.GetValue(_ab) ?? [])
        {
            // Ordinal comparison keeps keys that differ only in case apart.
            var ab = new Dictionary<string, bool>(StringComparer.Ordinal);
            var error = AppCommandLine.AddAb(text, ab);
            if (error != null) return (null, error);
            if (ab.Count == 0) return (null, "--ab: no KEY=on|off given");
            // The name is rebuilt from the parsed switches, for example "A=on,B=off", so
            // differences in how the text was typed do not show in it.
            var name = string.Join(",", ab.Select(kv => kv.Key + "=" + (kv.Value ? "on" : "off")));
            // Names must be unique because the reports group runs by variant name and the tape
            // files are named after it; two equal names would be merged into one variant.
            foreach (var (n, _) in variants)
                if (n == name) return (null, $"--ab: the variant {name} is given twice");
            variants.Add((name, ab));
        }
        // The default variant has no switches set at all, and "default" is the name it carries
        // through the tables, charts and tape names.
        if (variants.Count == 0) variants.Add(("default", new Dictionary<string, bool>()));

        string? saveDir = null;
        if (pr.GetValue(_saveDir) is { } given)
        {
            var (dir, error) = resolveDir(given);
            if (error != null) return (null, error);
            saveDir = dir;
        }
        var outText = pr.GetValue(_out);
        // Blanks are refused here because on Unix a name made of spaces is a valid path that
        // GetFullPath would accept.
        if (outText != null && string.IsNullOrWhiteSpace(outText)) return (null, "--out: the folder name is empty");
        string outDir;
        // A relative name is resolved against the current directory at this point. Nothing is
        // created yet; that happens when the request is carried out.
        try { outDir = Path.GetFullPath(outText ?? "simulation"); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, $"--out: '{outText}' is not a usable path ({AppCommandLine.OneLine(e.Message)})");
        }

        string? recordDir = null;
        if (pr.GetValue(_record) is { } recordText)
        {
            if (string.IsNullOrWhiteSpace(recordText)) return (null, "--record: the folder name is empty");
            try { recordDir = Path.GetFullPath(recordText); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return (null, $"--record: '{recordText}' is not a usable path ({AppCommandLine.OneLine(e.Message)})");
            }
        }

        double? hours = pr.GetValue(_hours);
        // Without --hours the run always waits for the district, with DefaultHours as its limit.
        // So no options give 24 hours or the district, "--hours 5" gives exactly 5 hours, and
        // "--hours 5 --until district" stops at whichever comes first.
        bool until = pr.GetValue(_until) == "district" || hours == null;
        return (new SimulateRequest
        {
            Variants = variants,
            Seed = pr.GetValue(_seed),
            Runs = pr.GetValue(_runs),
            Parallel = pr.GetValue(_parallel),
            Dt = pr.GetValue(_dt),
            Hours = hours ?? DefaultHours,
            UntilDistrict = until,
            SaveDir = saveDir,
            OutDir = outDir,
            AdsReady = pr.GetValue(_ads) != "never",
            AdResultSuccess = pr.GetValue(_adResult) != "failed",
            RecordDir = recordDir,
        }, null);
    }
}
