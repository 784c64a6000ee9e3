using System.Globalization;
using Nursery.Game.Platform;

namespace Nursery.Game.Services;

/// <summary>The analytics services custom events are meant for: the general analytics service and the publisher's own.</summary>
public enum AnalyticsProvider { GeneralAnalytics, PellamAnalytics }

/// <summary>
/// The one entry point for the game's custom analytics events ("ROOM 1 CREATE SPOT 2", ...). Every event
/// is forwarded to the publisher stand-in, which writes it to analytics.jsonl; its properties become the
/// event's attributes, "type" carries the type and context properties are prefixed "context.".
/// </summary>
public static class OrvaneCustomEventHandler
{
    static readonly List<AnalyticsProvider> s_providers = new() { AnalyticsProvider.GeneralAnalytics, AnalyticsProvider.PellamAnalytics };

    /// <summary>The providers the events are meant for, in order.</summary>
    public static IReadOnlyList<AnalyticsProvider> _providers => s_providers;

    public static void TrackCustomEvent(string eventName, IReadOnlyDictionary<string, object>? eventProperties = null, string? type = null,
        IReadOnlyDictionary<string, object>? eventContextProperties = null)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Dictionary<string, string>? attrs = null;
        if (eventProperties != null || type != null || eventContextProperties != null)
        {
            attrs = new Dictionary<string, string>(StringComparer.Ordinal);
            if (eventProperties != null) foreach (var (k, v) in eventProperties) attrs[k] = Text(v);
            if (type != null) attrs["type"] = type;
            if (eventContextProperties != null) foreach (var (k, v) in eventContextProperties) attrs["context." + k] = Text(v);
        }
        PlatformRecorder.Current.Event(eventName, attrs);
    }

    static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

// Each of the three ad networks the game shows ads from offers its impression records for the general
// analytics service through one of these hooks; the simulated ads feed all three alike.

/// <summary>Impression records of the first ad network.</summary>
public static class FirstAdNetworkImpressions
{
    public static void ListenForImpressions(Action<string> callback) => AdImpressions.Listen(callback);
}

/// <summary>Impression records of the second ad network.</summary>
public static class SecondAdNetworkImpressions
{
    public static void ListenForImpressions(Action<string> callback) => AdImpressions.Listen(callback);
}

/// <summary>Impression records of the third ad network.</summary>
public static class ThirdAdNetworkImpressions
{
    public static void ListenForImpressions(Action<string> callback) => AdImpressions.Listen(callback);
}
