using Nursery.Engine;

namespace Nursery.App.Hosting;

// TEMPORARY: stands in for Nursery.App.Window.WindowHost until the window host lands; GameSession.RunWindow
// switches to the real one then and this file goes.
internal static class TemporaryWindowHost
{
    public static int Run(GameRuntime rt, AppOptions opts, Action<GameRuntime>? beforeFrame = null)
    {
        Console.Error.WriteLine("nursery: window mode is not available in this build yet; use --headless");
        return 2;
    }
}
