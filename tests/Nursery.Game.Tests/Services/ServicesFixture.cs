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
    public const float Dt = HeadlessGame.DefaultDt;
    public readonly HeadlessGame Game;
    public GameRuntime Runtime => Game.Runtime;
    public string SaveDir => Game.SaveDir;
    public List<(LogLevel level, string text)> Logs => Game.Logs;

    public ServicesFixture(GameSettings? settings = null, string? saveDir = null, DateTime? wallClockStart = null)
    {
        Game = new HeadlessGame(seed: 7, saveDir: saveDir, label: "services", wallClockStart: wallClockStart);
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

    public void Frame() => Game.Frames(1);
    public void Frames(int n) => Game.Frames(n);
    public void Seconds(float seconds) => Game.Seconds(seconds);

    /// <summary>
    /// Runs a full-screen ad of <paramref name="seconds"/> to its end. Its countdown takes away float frame
    /// times, which fall a hair short of the length on the last frame, so it closes on the frame after.
    /// </summary>
    public void AdRuns(float seconds) => Frames(HeadlessGame.FramesFor(seconds, Dt) + 1);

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

    public List<string> LogsWith(string part) => Game.LogsWith(part);

    public void WriteRemoteConfig(string json) => Game.WriteSaveFile("remote-config.json", json);

    public void Dispose() => Game.Dispose();
}
