namespace Nursery.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Static access to the current runtime's log.</summary>
public static class Debug
{
    /// <summary>Whether this is a development run (the host's --dev): only then do developer tools exist.</summary>
    public static bool isDebugBuild => GameRuntime.Current.IsDevelopmentBuild;
    public static void Log(object? message) => GameRuntime.Current.Log(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => GameRuntime.Current.Log(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameRuntime.Current.Log(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogException(Exception e) => GameRuntime.Current.ReportException(e, null);
}
