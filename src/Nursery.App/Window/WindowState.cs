using System.Text.Json;

namespace Nursery.App.Window;

/// <summary>
/// The window's size and full-screen state between runs, in window.json beside the save (a desktop
/// preference, not progress, so it stays out of the progress store). A missing or damaged file is no
/// remembered state.
/// </summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    const int MinSide = 64, MaxSide = 16384;

    public static WindowState? Load(string? saveDir)
    {
        if (string.IsNullOrEmpty(saveDir)) return null;
        try
        {
            var path = Path.Combine(saveDir, FileName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 4096) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!TryInt(root, "width", out int width) || !TryInt(root, "height", out int height)) return null;
            if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide) return null;
            bool fs = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(width, height, fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    static bool TryInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>Writes the state (through a temporary file, so a crash never leaves half a file); null or an error line.</summary>
    public static string? Save(string? saveDir, WindowState state)
    {
        if (string.IsNullOrEmpty(saveDir)) return null;
        var path = Path.Combine(saveDir, FileName);
        var tmp = path + ".tmp";
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["width"] = Math.Clamp(state.Width, MinSide, MaxSide),
                ["height"] = Math.Clamp(state.Height, MinSide, MaxSide),
                ["fullscreen"] = state.Fullscreen,
            });
            File.WriteAllBytes(tmp, json);
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"window size not remembered: {e.Message}";
        }
    }
}
