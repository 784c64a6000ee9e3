using System.Reflection;
using System.Text.Json;

namespace Nursery.Game.Platform;

/// <summary>
/// Stand-in for the publisher SDK, one per runtime: the game-started report, the banner strip and the
/// remote A/B configuration (remote-config.json in the save folder, then the --ab overrides). Every
/// request is recorded in <see cref="PlatformRecorder"/>.
/// </summary>
public sealed partial class PublisherSdk
{
    public const string RemoteConfigFile = RemoteConfigReader.FileName;

    readonly GameRuntime _runtime;

    PublisherSdk(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The stand-in of the current runtime, created on first use.</summary>
    public static PublisherSdk Current => For(GameRuntime.Current);

    public static PublisherSdk For(GameRuntime runtime) => runtime.Services.GetOrAdd(runtime, static rt => new PublisherSdk(rt));

    PlatformRecorder Recorder => PlatformRecorder.For(_runtime);

    // ---- reports ----------------------------------------------------------------------------------

    /// <summary>How many game-started reports were sent in this run.</summary>
    public int GameStartedCount { get; private set; }

    /// <summary>The game-started report, sent when the game scene's controller starts.</summary>
    public void GameStarted()
    {
        GameStartedCount++;
        Recorder.Event("game_started");
    }

    // ---- banner -----------------------------------------------------------------------------------

    /// <summary>Whether the banner strip should be drawn (the HUD leaves room for it).</summary>
    public bool BannerVisible { get; private set; }

    public void ShowBanner()
    {
        Recorder.Ad("banner", "publisher", "open");
        BannerVisible = true;
    }

    public void HideBanner()
    {
        if (!BannerVisible) return;
        Recorder.Ad("banner", "publisher", "close");
        BannerVisible = false;
    }

    // ---- remote configuration -----------------------------------------------------------------------

    // Keys of the same file that belong to the channel SDK's game configuration.
    static readonly string[] s_foreignKeys = { "jg", "sc" };

    /// <summary>
    /// A record of type <typeparamref name="T"/> whose public bool and string fields are filled by name
    /// from remote-config.json and then from the --ab overrides. A missing file leaves the defaults; a file
    /// that cannot be had (see <see cref="RemoteConfigReader"/>), a value of the wrong type or an unknown
    /// name is logged once and changes nothing else. The file itself is never modified.
    /// </summary>
    public T GetRemoteConfiguration<T>() where T : class, new()
    {
        var record = new T();
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(bool) || f.FieldType == typeof(string)) fields[f.Name] = f;

        ApplyFile(record, fields);
        ApplyOverrides(record, fields);
        return record;
    }

    void ApplyFile(object record, Dictionary<string, FieldInfo> fields)
    {
        using var doc = RemoteConfigReader.Read(_runtime.SaveDirectory, Warn, "using the defaults", out _);
        if (doc == null) return;
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            if (!fields.TryGetValue(prop.Name, out var field))
            {
                if (Array.IndexOf(s_foreignKeys, prop.Name) < 0)
                    Warn($"{RemoteConfigFile}: unknown key \"{prop.Name}\" ignored");
                continue;
            }
            var v = prop.Value;
            if (field.FieldType == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) field.SetValue(record, v.GetBoolean());
                else Warn($"{RemoteConfigFile}: \"{prop.Name}\" must be true or false, found {Describe(v.ValueKind)}; keeping {Format(field.GetValue(record))}");
            }
            else
            {
                if (v.ValueKind == JsonValueKind.String) field.SetValue(record, v.GetString());
                else Warn($"{RemoteConfigFile}: \"{prop.Name}\" must be a string, found {Describe(v.ValueKind)}; keeping {Format(field.GetValue(record))}");
            }
        }
    }

    void ApplyOverrides(object record, Dictionary<string, FieldInfo> fields)
    {
        var settings = _runtime.Services.Get<GameSettings>();
        if (settings == null) return;
        foreach (var (name, value) in settings.AbOverrides)
        {
            if (fields.TryGetValue(name, out var field) && field.FieldType == typeof(bool)) field.SetValue(record, value);
            else Warn($"--ab: unknown switch \"{name}\" ignored");
        }
    }

    void Warn(string message) => _runtime.Log(LogLevel.Warning, "remote config: " + message);

    static string Describe(JsonValueKind kind) => RemoteConfigReader.Describe(kind);

    static string Format(object? value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        _ => "null",
    };
}
