using Nursery.Engine;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Services;

/// <summary>
/// A headless game with the two scenes installed, a private save folder, captured log lines and a fixed
/// 1/60 s step. <see cref="Boot"/> enters the loading scene as the application does; <see cref="Manager"/>
/// alone gives just the channel ad manager.
/// </summary>
sealed class ServicesFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly string SaveDir;
    public readonly GameRuntime Runtime;
    public readonly List<(LogLevel level, string text)> Logs = new();

    public ServicesFixture(GameSettings? settings = null, string? saveDir = null)
    {
        SaveDir = saveDir ?? Directory.CreateTempSubdirectory("nursery-services-").FullName;
        Runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true, SaveDirectory = SaveDir, Seed = 7 });
        Runtime.LogWritten += (l, t) => Logs.Add((l, t));
        GameBoot.Install(Runtime, settings ?? new GameSettings());
    }

    public ChannelSdk Channel => ChannelSdk.For(Runtime);
    public PlatformRecorder Recorder => PlatformRecorder.Current;

    public void Boot() => Runtime.Scenes.LoadNow(GameBoot.LoadingSceneIndex);

    /// <summary>The channel ad manager, created as on first use.</summary>
    public NativeAdManger Manager()
    {
        var m = NativeAdManger.Instance!;
        Frame();
        return m;
    }

    public void Frame() => Runtime.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    /// <summary>Steps whole frames covering at least <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt) + 1);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(KeyCode key)
    {
        Runtime.Input.SetKey(key, true);
        Frame();
        Runtime.Input.SetKey(key, false);
        Frame();
    }

    public bool Click(string path)
    {
        var go = GameObject.Find(path);
        Assert.True(go != null, "no active object " + path);
        return EventSystem.ExecuteClickOn(go);
    }

    public List<string> EventNames() => Recorder.DrainEvents().Select(e => e.Name).ToList();

    public List<string> LogsWith(string part) => Logs.Where(l => l.text.Contains(part, StringComparison.Ordinal)).Select(l => l.text).ToList();

    public void WriteRemoteConfig(string json) => File.WriteAllText(Path.Combine(SaveDir, "remote-config.json"), json);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(SaveDir, true); } catch (IOException) { }
    }
}
