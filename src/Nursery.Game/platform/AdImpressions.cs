namespace Nursery.Game.Platform;

/// <summary>
/// Listeners for ad impression records (one JSON text per impression) of the simulated ad network,
/// kept per runtime. The analytics integrations register here.
/// </summary>
public static class AdImpressions
{
    sealed class Listeners { public readonly List<Action<string>> list = new(); }

    static Listeners For(GameRuntime rt) => rt.Registry.GetOrAdd<Listeners>();

    public static void Listen(Action<string> callback)
    {
        if (callback == null) return;
        var list = For(GameRuntime.Current).list;
        if (!list.Contains(callback)) list.Add(callback);
    }

    internal static void Notify(GameRuntime rt, string placement, string kind)
    {
        var list = For(rt).list;
        if (list.Count == 0) return;
        var record = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["network"] = "simulated",
            ["placement"] = placement,
            ["kind"] = kind,
        });
        for (int i = 0; i < list.Count; i++) list[i](record);
    }
}
