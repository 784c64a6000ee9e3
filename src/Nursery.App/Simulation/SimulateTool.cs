/*
 * Carries out a SimulateRequest from start to exit code. Run first loads the save and creates the
 * tape folder, so that a refusal costs no playing time, then builds one SimulationRun per variant
 * and seed and plays them in order or in parallel. While they play, ProgressBar polls their frame
 * counters from a timer; it is disposed before the results are written, so its last line comes
 * ahead of the summary. SimulationReport then writes the files and the summary text, and crashed
 * runs are listed last.
 */
using System.Diagnostics;
using Nursery.App.Hosting;
using Nursery.Engine;
using Nursery.Game.Platform;

namespace Nursery.App.Simulation;

/// <summary>
/// <c>nursery simulate</c>: plays every run asked for (variants × seeds, one after another or all at once),
/// shows a progress bar while they play, then writes the CSV files and charts and prints the summary.
/// </summary>
public static class SimulateTool
{
    /// <returns>0 when every run played (stuck ones included: they are reported), 1 when one crashed or the outputs failed, 2 when refused.</returns>
    public static int Run(SimulateRequest request, HostStreams io, bool? terminal = null)
    {
        // Read once and handed to every plan, so all runs, parallel ones included, share the same
        // list and string. Both stay null for a fresh save.
        IReadOnlyList<KeyValuePair<string, object>>? prefs = null;
        string? remote = null;
        if (request.SaveDir != null)
        {
            var error = ReadSave(request.SaveDir, out prefs, out remote);
            if (error != null)
            {
                io.Error.WriteLine("nursery: simulate: " + error);
                return 2;
            }
        }

        if (request.RecordDir != null)
        {
            try { Directory.CreateDirectory(request.RecordDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                io.Error.WriteLine($"nursery: simulate: --record: {request.RecordDir} cannot be created: {AppCommandLine.OneLine(e.Message)}");
                return 2;
            }
        }

        // The order matters: all seeds of the first variant, then those of the next. With 2
        // variants, 3 runs and seed 5, indexes 0 to 2 are seeds 5, 6, 7 of the first variant and 3
        // to 5 the same seeds of the second, so variants are compared on equal seeds.
        var runs = new List<SimulationRun>();
        foreach (var (name, ab) in request.Variants)
            for (int k = 0; k < request.Runs; k++)
                runs.Add(new SimulationRun(new RunPlan
                {
                    Variant = name, Ab = ab, Seed = unchecked(request.Seed + k), Dt = request.Dt, Hours = request.Hours,
                    UntilDistrict = request.UntilDistrict, StartPrefs = prefs, RemoteConfig = remote,
                    AdsReady = request.AdsReady, AdResultSuccess = request.AdResultSuccess,
                    RecordPath = request.RecordDir == null ? null : Path.Combine(request.RecordDir, TapeName(name, unchecked(request.Seed + k))),
                }));

        // The bar goes where a person watches: stdout in a terminal, else stderr.
        bool stdoutTerminal = terminal ?? (ReferenceEquals(io.OutText, Console.Out) && !Console.IsOutputRedirected);
        // With stdout redirected the bar moves to stderr, which keeps it out of the captured
        // summary. A writer that is not the console's own counts as no terminal unless the caller
        // says otherwise through the terminal argument.
        var barWriter = stdoutTerminal ? io.OutText : io.Error;
        bool barTerminal = terminal ?? (stdoutTerminal || (ReferenceEquals(io.Error, Console.Error) && !Console.IsErrorRedirected));
        // Each run fills the slot with its own index, so parallel runs need no lock and the
        // results keep the order of the runs whichever finishes first.
        var results = new RunResult[runs.Count];
        var wall = Stopwatch.StartNew();
        using (var bar = new ProgressBar(barWriter, barTerminal, runs))
        {
            // Parallel.For returns only when all runs have ended, so the results are complete once
            // this block is left. A single run takes the plain loop.
            if (request.Parallel && runs.Count > 1)
                System.Threading.Tasks.Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
                    i => results[i] = runs[i].Run());
            else
                for (int i = 0; i < runs.Count; i++) results[i] = runs[i].Run();
        }
        wall.Stop();

        // A failed write sets the code but does not return, so the tape count and the crashed runs
        // are still reported.
        int code = 0;
        try
        {
            Directory.CreateDirectory(request.OutDir);
            var files = SimulationReport.Write(request, results, request.OutDir);
            // Comes after the files because it lists their names; if writing them throws, no
            // summary is printed.
            io.OutText.Write(SimulationReport.Summary(request, results, wall.Elapsed.TotalSeconds, files));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            io.Error.WriteLine($"nursery: simulate: the results cannot be written to {request.OutDir}: {AppCommandLine.OneLine(e.Message)}");
            code = 1;
        }
        if (request.RecordDir != null)
        {
            int tapes = 0;
            foreach (var r in results) if (r.TapePath != null) tapes++;
            io.OutText.WriteLine($"replay tapes: {tapes} in {request.RecordDir} (nursery --headless --replay FILE plays one back)");
        }
        foreach (var r in results)
            if (r.EndReason.StartsWith("crashed", StringComparison.Ordinal))
            {
                io.Error.WriteLine($"nursery: simulate: {r.Plan.Variant} seed {r.Plan.Seed} {r.EndReason}");
                code = 1;
            }
        return code;
    }

    /// <summary>The tape file of one run: the variant (its switches, or "default") and the seed, in characters any file system takes.</summary>
    public static string TapeName(string variant, int seed)
    {
        var sb = new System.Text.StringBuilder(variant.Length + 20);
        // Example: variant "A=on,B=off" with seed 7 becomes "A-on_B-off-seed7.tape". Letters
        // outside ASCII turn into underscores.
        foreach (char ch in variant)
            sb.Append(ch switch
            {
                '=' => '-',
                ',' => '_',
                _ when char.IsAsciiLetterOrDigit(ch) || ch == '-' => ch,
                _ => '_',
            });
        sb.Append("-seed").Append(seed.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(".tape");
        return sb.ToString();
    }

    /// <summary>A copy of the folder's save and its remote A/B record; the error line, or null.</summary>
    static string? ReadSave(string dir, out IReadOnlyList<KeyValuePair<string, object>>? prefs, out string? remote)
    {
        prefs = null;
        remote = null;
        var path = Path.Combine(dir, "prefs.db");
        if (!File.Exists(path)) return $"no save in {dir} ({Path.GetFileName(path)} is missing); leave out --save-dir to start from a fresh save";
        try
        {
            using var store = new SqlitePreferenceStore(path);
            var list = new List<KeyValuePair<string, object>>();
            // Keys without a value are left out, so the list holds no null values.
            foreach (var k in store.Keys())
                if (store.GetRaw(k) is { } v) list.Add(new(k, v));
            // Set only after every key was read, so a failure halfway never hands out a partial
            // list.
            prefs = list;
            var remotePath = Path.Combine(dir, PublisherSdk.RemoteConfigFile);
            // The remote record is optional: without the file the save still loads and remote
            // stays null.
            if (File.Exists(remotePath)) remote = File.ReadAllText(remotePath);
            return null;
        }
        catch (SaveInUseException)
        {
            return $"the save in {dir} is in use by a running game; close the game first";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            return $"the save in {dir} cannot be read: {AppCommandLine.OneLine(e.Message)}";
        }
    }

    /// <summary>
    /// Frames played against frames planned, redrawn in place four times a second in a terminal, a line
    /// every tenth otherwise. A run that ends early counts as played in full.
    /// </summary>
    sealed class ProgressBar : IDisposable
    {
        const int Width = 30;
        readonly TextWriter _w;
        readonly bool _terminal;
        readonly List<SimulationRun> _runs;
        readonly Timer _timer;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Timer callbacks run on pool threads and may overlap each other or Dispose, so the lock
        /// guards the writer, _lastTenth and _done.
        /// </summary>
        readonly Lock _gate = new();
        /// <summary>
        /// Starts at -1 so that the first draw, at tenth 0, already prints a line.
        /// </summary>
        int _lastTenth = -1;
        /// <summary>
        /// Disposing the timer does not wait for a callback already under way; this flag stops such
        /// a late one from drawing after the final line.
        /// </summary>
        bool _done;

        public ProgressBar(TextWriter w, bool terminal, List<SimulationRun> runs)
        {
            _w = w;
            _terminal = terminal;
            _runs = runs;
            // Started last, because its callback uses the fields set above.
            _timer = new Timer(_ => Draw(false), null, 250, 250);
        }

        void Draw(bool last)
        {
            lock (_gate)
            {
                if (_done) return;
                // Totals are long since an int would overflow: at 20 frames a second 1000 hours
                // are 72 million frames, and 30 such runs exceed the int range.
                long done = 0, planned = 0;
                int finished = 0;
                foreach (var r in _runs)
                {
                    // Read once into a local because the run may be advancing on another thread;
                    // the sum and the finished test then use the same number.
                    long d = r.FramesDone;
                    done += d;
                    planned += r.FramesPlanned;
                    if (d >= r.FramesPlanned) finished++;
                }
                // The cap at 1 also keeps Width - filled from going negative, which would make the
                // string constructor throw. With nothing planned the bar counts as full.
                double share = planned > 0 ? Math.Min(1.0, (double)done / planned) : 1.0;
                if (last) share = 1.0;
                int filled = (int)Math.Round(share * Width);
                string line = $"simulating [{new string('#', filled)}{new string('.', Width - filled)}] {share * 100,5:0.0}%  runs {finished}/{_runs.Count}  {_clock.Elapsed.TotalSeconds:0.0} s";
                if (_terminal)
                {
                    _w.Write("\r" + line);
                    if (last) _w.WriteLine();
                }
                else
                {
                    // A share of 0.37 gives tenth 3, and a line appears only when the tenth
                    // changes. If 100% was already printed, the final draw adds no second line.
                    int tenth = (int)(share * 10);
                    if (tenth != _lastTenth)
                    {
                        _lastTenth = tenth;
                        _w.WriteLine(line);
                    }
                }
                _w.Flush();
                if (last) _done = true;
            }
        }

        public void Dispose()
        {
            // The timer goes first so that no new ticks are scheduled; the final draw then waits
            // on the lock for one still drawing.
            _timer.Dispose();
            Draw(true);
        }
    }
}
