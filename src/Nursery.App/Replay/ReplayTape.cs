/*
 * Keeps a recorded run in memory and turns its text form back into objects. Load reads the lines
 * and hands them to Parse, which fills a ReplayHeader up to the begin line and then a list of
 * TapeEntry values; SplitWord peels off one word at a time, and ParsePref or ParseEntry decodes
 * the remainder. ReplayRecorder writes the same format through Quote, ValueText and KeyNames, so
 * writer and parser must change together. ReplayPlayer walks Entries by frame and compares a save
 * against FinalPrefs.
 */
using System.Globalization;
using System.Text.Json;
using Nursery.Engine;

namespace Nursery.App.Replay;

/// <summary>What a run started from: the options that decide the game, the clock's start, the save and the remote switches file.</summary>
public sealed class ReplayHeader
{
    public int Seed { get; init; }
    public string? Channel { get; init; }
    public IReadOnlyDictionary<string, bool> Ab { get; init; } = new Dictionary<string, bool>();
    public bool AdsReady { get; init; } = true;
    public bool AdResultSuccess { get; init; } = true;
    public bool Dev { get; init; }
    /// <summary>
    /// Both Ticks and Kind go onto the tape, so the parsed value keeps its local, UTC or
    /// unspecified kind.
    /// </summary>
    public DateTime WallStart { get; init; }
    public int DigestEvery { get; init; } = ReplayTape.DefaultDigestEvery;
    /// <summary>The save folder's remote-config.json at the start, when there was one.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>
    /// Values must be int, float or string, because ValueText throws on anything else.
    /// </summary>
    public List<KeyValuePair<string, object>> StartPrefs { get; init; } = new();
}

/// <summary>One line of the tape after the header, in file order.</summary>
public readonly record struct TapeEntry(int Frame, InputEvent Input, string? Command, string? Digest);

/// <summary>
/// A replay file: text lines, the header first (<c>seed 1</c>, <c>ab Economy=on</c>, <c>pref "KEY" i 5</c>…),
/// then <c>begin</c>, then one line per change in the order it was made, each starting with the number
/// of frames completed when it was made (<c>120 mouse 540 700</c>, <c>120 dt 0.016666668</c>,
/// <c>180 digest …</c>, <c>200 cmd "click HUD/…"</c>), then <c>end FRAMES</c> and the save as it was
/// left (<c>final "KEY" i 5</c>). Numbers are written so they read back exactly.
/// </summary>
public sealed class ReplayTape
{
    public const string Magic = "nursery-replay";
    /// <summary>
    /// Parse compares the first line with magic and version together, so raising this makes it
    /// refuse tapes written with the earlier number.
    /// </summary>
    public const int Version = 1;
    public const int DefaultDigestEvery = 60;

    public required ReplayHeader Header { get; init; }
    /// <summary>
    /// Frame numbers never decrease when Parse fills this, and ReplayPlayer relies on that: it
    /// moves one index forward and stops at the first entry beyond the current frame.
    /// </summary>
    public List<TapeEntry> Entries { get; } = new();
    /// <summary>Frames the recorded run had when it ended; null when the recording stopped without its end (a crash).</summary>
    public int? EndFrame { get; set; }
    /// <summary>
    /// Null means no end line was read, and ReplayPlayer.CompareFinal then reports nothing. An
    /// empty list means the run ended with an empty save, so each key found in the replay counts as
    /// a difference.
    /// </summary>
    public List<KeyValuePair<string, object>>? FinalPrefs { get; set; }

    internal static readonly string[] KeyNames = BuildKeyNames();

    /// <summary>
    /// Places each name at its enum value, so the recorder can index by key number. This needs
    /// KeyCode values to lie between 0 and the count minus one; a value outside would throw while
    /// the type initializes.
    /// </summary>
    static string[] BuildKeyNames()
    {
        var values = Enum.GetValues<KeyCode>();
        var names = new string[values.Length];
        foreach (var k in values) names[(int)k] = k.ToString();
        return names;
    }

    internal static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// The letter records the type as well as the value: 5 becomes "i 5" and 5f becomes "f 5", so
    /// ParsePref can box the same type again. Null also falls through to the exception.
    /// </summary>
    internal static string ValueText(object v) => v switch
    {
        int i => "i " + i.ToString(CultureInfo.InvariantCulture),
        float f => "f " + f.ToString("R", CultureInfo.InvariantCulture),
        string t => "s " + Quote(t),
        _ => throw new ArgumentException("not a stored value"),
    };

    // ---- reading ----

    /// <exception cref="InvalidDataException">The file is not a replay; the message names the line.</exception>
    public static ReplayTape Load(string path)
    {
        string[] lines;
        // Read failures become the same exception type that Parse throws for bad content, so a
        // caller can handle both alike.
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"replay {path} cannot be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static ReplayTape Parse(IReadOnlyList<string> lines, string name)
    {
        int n = 0;
        // Captures n itself, not its value at this point, so each loop must set n before anything
        // can fail for the message to name the right line.
        InvalidDataException Bad(string why) => new($"replay {name} line {n}: {why}");
        if (lines.Count == 0 || lines[0].Trim() != $"{Magic} {Version}")
        {
            n = 1;
            throw Bad($"not a replay (it must start with \"{Magic} {Version}\")");
        }

        int seed = 0, every = DefaultDigestEvery;
        string? channel = null, remote = null;
        var ab = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool ads = true, adResult = true, dev = false;
        DateTime start = default;
        var prefs = new List<KeyValuePair<string, object>>();
        int i = 1;
        for (; i < lines.Count; i++)
        {
            n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            // The break skips the loop's own increment, so i is advanced here to start the second
            // loop after the begin line. Without a begin line, a change such as "120 mouse 540
            // 700" reaches the default case and is refused as an unknown header line.
            if (line == "begin") { i++; break; }
            var (word, rest) = SplitWord(line);
            try
            {
                switch (word)
                {
                    case "seed": seed = int.Parse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "channel": channel = JsonSerializer.Deserialize<string>(rest); break;
                    case "ab":
                        foreach (var pair in rest.Split(',', StringSplitOptions.RemoveEmptyEntries))
                        {
                            var kv = pair.Split('=');
                            if (kv.Length != 2 || (kv[1] != "on" && kv[1] != "off")) throw Bad($"'{pair}' is not KEY=on|off");
                            ab[kv[0]] = kv[1] == "on";
                        }
                        break;
                    case "ads": ads = rest != "never"; break;
                    case "ad-result": adResult = rest != "failed"; break;
                    case "dev": dev = rest == "on"; break;
                    case "start":
                    {
                        var (ticks, kind) = SplitWord(rest);
                        // A missing kind leaves an empty string, which fails to parse, and
                        // out-of-range ticks or kind make the constructor throw; the catch below
                        // reports either with its line number.
                        start = new DateTime(long.Parse(ticks, CultureInfo.InvariantCulture), (DateTimeKind)int.Parse(kind, CultureInfo.InvariantCulture));
                        break;
                    }
                    case "digest-every": every = Math.Max(1, int.Parse(rest, CultureInfo.InvariantCulture)); break;
                    case "remote-config": remote = JsonSerializer.Deserialize<string>(rest); break;
                    case "pref": prefs.Add(ParsePref(rest, Bad)); break;
                    default: throw Bad($"unknown header line '{word}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or JsonException or ArgumentException)
            {
                throw Bad($"'{line}' cannot be read ({e.Message})");
            }
        }

        var tape = new ReplayTape
        {
            Header = new ReplayHeader
            {
                Seed = seed, Channel = channel, Ab = ab, AdsReady = ads, AdResultSuccess = adResult, Dev = dev,
                WallStart = start, DigestEvery = every, RemoteConfig = remote, StartPrefs = prefs,
            },
        };

        int last = 0;
        for (; i < lines.Count; i++)
        {
            n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var (first, rest) = SplitWord(line);
            try
            {
                if (first == "end")
                {
                    tape.EndFrame = int.Parse(rest, CultureInfo.InvariantCulture);
                    // Creating the list here is what permits the final lines that follow; before
                    // this point they are rejected.
                    tape.FinalPrefs = new();
                    continue;
                }
                if (first == "final")
                {
                    if (tape.FinalPrefs == null) throw Bad("'final' before 'end'");
                    tape.FinalPrefs.Add(ParsePref(rest, Bad));
                    continue;
                }
                // NumberStyles.None accepts digits only, so a negative frame fails as a format
                // error.
                int frame = int.Parse(first, NumberStyles.None, CultureInfo.InvariantCulture);
                // Equal frames are allowed, since several changes can precede one frame; only a
                // step backwards is refused.
                if (frame < last) throw Bad($"frame {frame} comes after frame {last}");
                last = frame;
                tape.Entries.Add(ParseEntry(frame, rest, Bad));
            }
            catch (Exception e) when (e is FormatException or OverflowException or JsonException or ArgumentException or IndexOutOfRangeException)
            {
                throw Bad($"'{line}' cannot be read ({e.Message})");
            }
        }
        return tape;
    }

    /// <summary>
    /// Splits at the first space and trims the remainder: "120 mouse 540 700" gives "120" and
    /// "mouse 540 700". Without a space the remainder is empty, never null.
    /// </summary>
    static (string word, string rest) SplitWord(string s)
    {
        int sp = s.IndexOf(' ');
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    static int I(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    static KeyValuePair<string, object> ParsePref(string rest, Func<string, InvalidDataException> bad)
    {
        // "KEY" kind value: the key is a JSON string and may hold spaces
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(rest));
        if (!reader.Read() || reader.TokenType != JsonTokenType.String) throw bad("a saved value needs a quoted key");
        string key = reader.GetString()!;
        // BytesConsumed counts UTF-8 bytes but is used as a character index, which agrees because
        // Quote leaves only ASCII in the key. For "KEY" i 5 the reader consumes 5 bytes, quotes
        // included, leaving "i" and "5".
        var (kind, value) = SplitWord(rest[(int)reader.BytesConsumed..].Trim());
        object v = kind switch
        {
            "i" => I(value),
            "f" => F(value),
            "s" => JsonSerializer.Deserialize<string>(value) ?? throw bad("text value missing"),
            _ => throw bad($"unknown value kind '{kind}'"),
        };
        return new(key, v);
    }

    static TapeEntry ParseEntry(int frame, string rest, Func<string, InvalidDataException> bad)
    {
        var (what, args) = SplitWord(rest);
        // Commands and digests are taken before the split on spaces below, because their text may
        // contain spaces that must survive. Their Input stays default, so readers must test Digest
        // and Command first, as ReplayPlayer.Next does.
        if (what == "cmd") return new(frame, default, JsonSerializer.Deserialize<string>(args) ?? throw bad("empty command"), null);
        if (what == "digest") return new(frame, default, null, args);
        var a = args.Length == 0 ? [] : args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Argument positions mirror the order in which ReplayRecorder.Record writes them; changing
        // one side alone would misread tapes.
        InputEvent e = what switch
        {
            "dt" => InputEvent.Of(InputEventKind.FrameTime, x: F(a[0])),
            "mouse" => InputEvent.Of(InputEventKind.MousePosition, x: F(a[0]), y: F(a[1])),
            "button" => InputEvent.Of(InputEventKind.MouseButton, a: I(a[0]), b: I(a[1])),
            "key" => InputEvent.Of(InputEventKind.Key, a: KeyIndex(a[0], bad), b: I(a[1])),
            "stick" => InputEvent.Of(InputEventKind.Stick, x: F(a[0]), y: F(a[1])),
            "touches-clear" => InputEvent.Of(InputEventKind.TouchesCleared),
            "touch" => TouchEvent(a),
            "char" => InputEvent.Of(InputEventKind.Typed, a: I(a[0])),
            "screen" => InputEvent.Of(InputEventKind.ScreenSize, a: I(a[0]), b: I(a[1])),
            "safe" => InputEvent.Of(InputEventKind.SafeArea, x: F(a[0]), y: F(a[1]), z: F(a[2]), w: F(a[3])),
            "present" => InputEvent.Of(InputEventKind.MousePresent, a: I(a[0])),
            "focus" => InputEvent.Of(InputEventKind.Focus, a: I(a[0])),
            "pause" => InputEvent.Of(InputEventKind.Pause, a: I(a[0])),
            _ => throw bad($"unknown change '{what}'"),
        };
        return new(frame, e, null, null);
    }

    static InputEvent TouchEvent(string[] a)
    {
        var e = InputEvent.Of(InputEventKind.Touch, a: I(a[0]), b: I(a[1]), x: F(a[2]), y: F(a[3]), z: F(a[4]), w: F(a[5]));
        // The phase travels as its enum name, matched with case; an unknown name throws
        // ArgumentException, which Parse turns into a line error.
        e.phase = Enum.Parse<TouchPhase>(a[6]);
        return e;
    }

    static int KeyIndex(string name, Func<string, InvalidDataException> bad)
    {
        // Reverses the recorder's KeyNames lookup with an exact, case-sensitive search, so
        // renaming a KeyCode member makes tapes holding the old name unreadable.
        int k = Array.IndexOf(KeyNames, name);
        return k >= 0 ? k : throw bad($"unknown key '{name}'");
    }
}
