/*
 * Parses the desktop host's arguments into one CommandLineOutcome: options for the game, a save or
 * simulate request, help already printed, or an error line. Parse declares the options, lets
 * System.CommandLine read them, then deals with help, parse errors and the two subcommands before
 * it checks how the game's own options combine. The custom parsers report bad values by adding
 * errors to the parse result, which Parse picks up afterwards. Parse itself starts nothing and
 * creates no folder; acting on the outcome is left to the caller.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Nursery.App.Tools;
using Nursery.Engine;

namespace Nursery.App.Hosting;

/// <summary>What parsing the command line came to: options to run with, help already printed, or one error line.</summary>
public sealed class CommandLineOutcome
{
    /// <summary>
    /// Parse fills in one kind of result per outcome, so null here means that one of the other
    /// properties says what to do.
    /// </summary>
    public AppOptions? Options { get; init; }
    /// <summary>One line for stderr; the process then exits with code 2.</summary>
    public string? Error { get; init; }
    /// <summary>Help was asked for and printed; exit 0.</summary>
    public bool HelpShown { get; init; }
    /// <summary>A <c>nursery save …</c> command to run instead of the game.</summary>
    public SaveRequest? Save { get; init; }
    /// <summary>A <c>nursery simulate …</c> run instead of the game.</summary>
    public Simulation.SimulateRequest? Simulate { get; init; }
}

/// <summary>The command line of the desktop host.</summary>
public static class AppCommandLine
{
    public const string ChannelVariable = "NURSERY_CHANNEL";

    /// <summary>Remote switch names --ab accepts, as the game's A/B record spells its fields.</summary>
    public static readonly string[] AbSwitches =
    [
        "Economy", "BetterControls", "NewUniverse", "VisualRework", "UpgradesRework",
        "BoostersRVs", "NurseCollectCoinsEffi", "VendingMachines", "FasterPlayer", "ParallelUniverse",
    ];

    // A frame longer than the clock's cap would be cut short silently; a near-zero one never gets anywhere.
    const float MinDt = 0.0001f;
    /// <summary>
    /// Both limits are inclusive and apply to each side separately; ParseWindow enforces them.
    /// </summary>
    const int MinWindowSide = 64, MaxWindowSide = 16384;

    /// <param name="env">Environment lookup (tests pass their own).</param>
    /// <param name="helpOutput">Where --help prints.</param>
    public static CommandLineOutcome Parse(string[] args, Func<string, string?>? env = null, TextWriter? helpOutput = null)
    {
        env ??= Environment.GetEnvironmentVariable;

        var headless = new Option<bool>("--headless") { Description = "Run without a window (null audio and graphics)." };
        var automation = new Option<bool>("--automation") { Description = "Read protocol commands from stdin, answer JSON lines on stdout." };
        var saveDir = new Option<string?>("--save-dir") { Description = "Folder of the preference store, logs and analytics (created if missing).", HelpName = "DIR" };
        // The lower limit is int.MinValue, so negative seeds are accepted and the range test in
        // ParseInt never fires for this option.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of every random draw of the game.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed", int.MinValue),
        };
        var channel = new Option<string?>("--channel") { Description = $"Channel name the channel SDK reports (fallback: ${ChannelVariable}).", HelpName = "NAME" };
        var ab = new Option<Dictionary<string, bool>?>("--ab")
        {
            Description = "Remote A/B overrides, KEY=on|off,... (keys: " + string.Join(", ", AbSwitches) + ").",
            HelpName = "KEY=on|off,...",
            CustomParser = ParseAb,
        };
        // The parser rejects any other word, which is why the options below can be set by
        // comparing with "never" and "failed" alone.
        var ads = new Option<string>("--ads") { Description = "Whether simulated ads report ready.", HelpName = "ready|never", DefaultValueFactory = _ => "ready" };
        ads.AcceptOnlyFromAmong("ready", "never");
        var adResult = new Option<string>("--ad-result") { Description = "How a simulated ad ends when nobody interacts.", HelpName = "success|failed", DefaultValueFactory = _ => "success" };
        adResult.AcceptOnlyFromAmong("success", "failed");
        var dt = new Option<float>("--dt")
        {
            Description = $"Headless fixed frame time in seconds ({MinDt.ToString(CultureInfo.InvariantCulture)} .. 1/3, default 1/60).",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 1f / 60f,
            CustomParser = ParseDt,
        };
        var window = new Option<(int w, int h)?>("--window") { Description = "Window size, e.g. 540x960.", HelpName = "WxH", CustomParser = ParseWindow };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var dev = new Option<bool>("--dev") { Description = "Development run: F12 opens the publisher debugger (with the cheat rows), F10 the developer panel." };
        // Stays null when not given, so the code that runs the game can tell "no limit asked for"
        // from a number. Zero and negative counts are refused.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run N frames, then exit 0 (headless without --automation: default 1).",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--frames", 1),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: write the last frame as a PNG (window mode).", HelpName = "FILE" };

        var record = new Option<string?>("--record") { Description = "Write the seed, the options and every input by frame to FILE (a replay).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recording back, headless or in the window, and say where it diverges (exit 3). Plays in an empty --save-dir, or a temporary folder.",
            HelpName = "FILE",
        };

        var root = new RootCommand("Nursery, a casual idle-management game.");
        // The parser recognises just what is attached to the root; an option created above but
        // missing from this array would be reported as an unknown argument.
        foreach (var o in new Option[] { headless, automation, saveDir, seed, channel, ab, ads, adResult, dt, window, fullscreen, dev, frames, screenshot, record, replay })
            root.Options.Add(o);
        var save = SaveCommands.Build();
        root.Subcommands.Add(save.Command);
        var simulate = Simulation.SimulateCommand.Build();
        root.Subcommands.Add(simulate.Command);
        // The game itself runs from the root; without an action of its own the parser would demand a subcommand.
        root.SetAction(_ => 0);

        ParseResult pr = root.Parse(args);
        // Tested before the errors, so a request for help prints help instead of ending as an
        // error line.
        if (pr.Action is HelpAction)
        {
            pr.Invoke(new InvocationConfiguration { Output = helpOutput ?? Console.Out });
            return new CommandLineOutcome { HelpShown = true };
        }
        if (pr.Errors.Count > 0)
        {
            // An option's own complaint says more than the stray token it leaves behind.
            var first = pr.Errors[0];
            // Falls back to the first error when none belongs to an option or argument.
            foreach (var e in pr.Errors)
                if (e.SymbolResult is OptionResult or ArgumentResult) { first = e; break; }
            return Fail(Flatten(first.Message) + " (see --help)");
        }

        // Subcommands return before the checks below, which concern running the game. Each has its
        // own save-dir option, resolved by the same ResolveSaveDir rules.
        if (save.Matches(pr.CommandResult.Command))
        {
            var (resolved, dirError) = ResolveSaveDir(pr.GetValue(save.SaveDir));
            if (dirError != null) return Fail(dirError);
            var request = save.Request(pr, resolved!);
            // Null means no file was named, which is let through; a name that was given but is
            // blank is refused.
            if (request.File != null && string.IsNullOrWhiteSpace(request.File)) return Fail("save: the file name is empty");
            return new CommandLineOutcome { Save = request };
        }

        if (pr.CommandResult.Command == simulate.Command)
        {
            // The resolver is passed in, so simulate decides whether and with which folder to call
            // it and still gets the same error texts.
            var (request, simError) = simulate.Request(pr, d => ResolveSaveDir(d));
            return simError != null ? Fail(simError) : new CommandLineOutcome { Simulate = request };
        }

        bool isHeadless = pr.GetValue(headless);
        string? shot = pr.GetValue(screenshot);
        // An empty file name is left out of this test so that it gets its own message from the
        // next check.
        if (isHeadless && !string.IsNullOrEmpty(shot))
            return Fail("--screenshot needs window mode (drop --headless, run under xvfb-run if there is no display)");
        if (shot is { Length: 0 }) return Fail("--screenshot: the file name is empty");

        string? rec = pr.GetValue(record), rep = pr.GetValue(replay);
        // A blank name is caught here, with the switch named in the message, before anything tries
        // to open the file.
        if (rec is { } r0 && string.IsNullOrWhiteSpace(r0)) return Fail("--record: the file name is empty");
        if (rep is { } r1 && string.IsNullOrWhiteSpace(r1)) return Fail("--replay: the file name is empty");
        if (rep != null)
        {
            // a replay brings its own seed, options and input
            foreach (var (given, name) in new (bool, string)[]
            {
                (rec != null, "--record"), (pr.GetValue(automation), "--automation"), (pr.GetResult(frames) != null, "--frames"),
                (pr.GetResult(seed) != null, "--seed"), (pr.GetResult(ab) != null, "--ab"), (pr.GetResult(channel) != null, "--channel"),
                (pr.GetResult(ads) is { Implicit: false }, "--ads"), (pr.GetResult(adResult) is { Implicit: false }, "--ad-result"),
            })
                if (given) return Fail($"--replay takes its seed, options and input from the recording; drop {name}");
        }

        // On success the error is null and dir is a full path, which is what the dir! below relies
        // on.
        var (dir, saveDirError) = ResolveSaveDir(pr.GetValue(saveDir));
        if (saveDirError != null) return Fail(saveDirError);

        string? ch = pr.GetValue(channel);
        // A blank --channel counts as not given and falls back to the environment variable. If
        // that is blank as well, the channel ends as null and not as an empty string.
        if (string.IsNullOrWhiteSpace(ch)) ch = env(ChannelVariable);
        if (string.IsNullOrWhiteSpace(ch)) ch = null;

        var size = pr.GetValue(window);
        // Supplies the window size when --window is absent, so the default numbers live in
        // AppOptions alone.
        var defaults = new AppOptions();
        return new CommandLineOutcome
        {
            Options = new AppOptions
            {
                Headless = isHeadless,
                Automation = pr.GetValue(automation),
                SaveDir = dir!,
                Seed = pr.GetValue(seed),
                Channel = ch?.Trim(),
                Ab = pr.GetValue(ab) ?? new Dictionary<string, bool>(),
                AdsReady = pr.GetValue(ads) != "never",
                AdResultSuccess = pr.GetValue(adResult) != "failed",
                Dt = pr.GetValue(dt),
                WindowWidth = size?.w ?? defaults.WindowWidth,
                WindowHeight = size?.h ?? defaults.WindowHeight,
                Fullscreen = pr.GetValue(fullscreen),
                Dev = pr.GetValue(dev),
                WindowSizeGiven = size != null,
                FullscreenGiven = pr.GetValue(fullscreen),
                Frames = pr.GetValue(frames),
                Screenshot = shot,
                SaveDirGiven = pr.GetValue(saveDir) != null,
                Record = rec,
                Replay = rep,
            },
        };
    }

    static CommandLineOutcome Fail(string line) => new() { Error = line };

    /// <summary>The full path of --save-dir, or of the per-user default when it is not given.</summary>
    internal static (string? dir, string? error) ResolveSaveDir(string? dir)
    {
        // One side of the returned pair is null. An empty or blank name is an error, while null
        // means the option was not given and selects the per-user folder.
        if (dir is { Length: 0 } || (dir != null && string.IsNullOrWhiteSpace(dir))) return (null, "--save-dir: the folder name is empty");
        if (dir == null)
        {
            // DoNotVerify returns the path even if the folder does not exist yet; without it a
            // missing folder would come back as an empty string and be taken for an unknown one.
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) return (null, "no per-user data folder is known here; pass --save-dir DIR");
            dir = Path.Combine(baseDir, "Nursery");
        }
        // A relative name is resolved against the current directory at this moment, so a later
        // change of directory does not move the store.
        try { return (Path.GetFullPath(dir), null); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, $"--save-dir: '{dir}' is not a usable path ({OneLine(e.Message)})");
        }
    }

    /// <summary>
    /// Shared by --seed and --frames. After AddError the returned 0 is never used, because Parse
    /// stops on any recorded error.
    /// </summary>
    static int ParseInt(ArgumentResult r, string name, int min)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // A leading sign is the one extra allowed, so "12.5", "1,000" and " 7" are refused, as is
        // "3000000000", which overflows an int.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{name}: '{s}' is not a whole number");
            return 0;
        }
        if (v < min) { r.AddError($"{name}: {s} is below {min}"); return 0; }
        return v;
    }

    internal static float ParseDt(ArgumentResult r)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The finite test matters for "NaN", which parses: both range comparisons below are false
        // for NaN, so it would slip through them. Exponent forms such as 1e-2 are accepted.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            r.AddError($"--dt: '{s}' is not a number of seconds");
            return 0f;
        }
        // The clock caps a frame at 1/3 s; allow the rounding of "0.3333".
        if (v < MinDt || v > Clock.MaximumDeltaTime + 1e-4f)
        {
            r.AddError($"--dt: {s} is outside {MinDt.ToString(CultureInfo.InvariantCulture)} .. 0.333 seconds");
            return 0f;
        }
        // Brings a value admitted by the rounding allowance back to the cap: 0.3334 passes the
        // test above and becomes Clock.MaximumDeltaTime.
        return MathF.Min(v, Clock.MaximumDeltaTime);
    }

    static (int, int)? ParseWindow(ArgumentResult r)
    {
        var s = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Splits at the first x of either case: "540x960" gives x = 3, width 540 and height 960.
        // In "540x960x2" the height part is "960x2", which is not a number, so the text is
        // refused.
        int x = s.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Two proper numbers with a side out of range, as in 50x960, get a message about the
            // limits instead of one about the format.
            if (w >= MinWindowSide && h >= MinWindowSide && w <= MaxWindowSide && h <= MaxWindowSide) return (w, h);
            r.AddError($"--window: {s}: each side must be {MinWindowSide} .. {MaxWindowSide} pixels");
            return null;
        }
        r.AddError($"--window: '{s}' is not WIDTHxHEIGHT (e.g. 540x960)");
        return null;
    }

    static Dictionary<string, bool>? ParseAb(ArgumentResult r)
    {
        // Ordinal comparison is enough, because AddAb stores each key in the spelling of
        // AbSwitches whatever case was typed.
        var result = new Dictionary<string, bool>(StringComparer.Ordinal);
        for (int t = 0; t < r.Tokens.Count; t++)
        {
            var error = AddAb(r.Tokens[t].Value, result);
            if (error != null) { r.AddError(error); return null; }
        }
        // Text made of nothing but commas and spaces yields no entries and no error from AddAb, so
        // it is caught here.
        if (result.Count == 0) { r.AddError("--ab: no KEY=on|off given"); return null; }
        return result;
    }

    /// <summary>Adds the switches of one "KEY=on|off,..." text to <paramref name="into"/>; the error line, or null.</summary>
    internal static string? AddAb(string text, Dictionary<string, bool> into)
    {
        // Entries are added as they are read, so on an error those before the bad one are already
        // in the dictionary. ParseAb drops the dictionary in that case, and other callers must not
        // use it either.
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            // Covers both a missing '=' (-1) and a missing key (0), as in "=on".
            if (eq <= 0) return $"--ab: '{raw}' is not KEY=on|off";
            // With "economy = ON" the key is "economy" and the value "ON"; it is stored as Economy
            // = true.
            var key = raw[..eq].Trim();
            var val = raw[(eq + 1)..].Trim();
            string? known = null;
            foreach (var k in AbSwitches)
                if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) { known = k; break; }
            if (known == null) return $"--ab: unknown switch '{key}' (known: {string.Join(", ", AbSwitches)})";
            bool? on = val.ToLowerInvariant() switch { "on" or "true" or "1" => true, "off" or "false" or "0" => false, _ => null };
            if (on == null) return $"--ab: {known}={val}: the value must be on or off";
            // Assigned through the indexer, so a key given twice takes its last value; Add would
            // throw.
            into[known] = on.Value;
        }
        return null;
    }

    /// <summary>A message of several lines as one ("Must be one of:\n'a'\n'b'").</summary>
    static string Flatten(string s) =>
        string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// Keeps the first line and drops the rest, unlike Flatten, which joins them. It suits
    /// exception messages placed in the middle of a one-line error.
    /// </summary>
    internal static string OneLine(string s)
    {
        s = s.Trim();
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl].TrimEnd();
    }
}
