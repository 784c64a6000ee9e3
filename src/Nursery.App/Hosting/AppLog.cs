using System.Globalization;
using System.Text;
using Nursery.Engine;

namespace Nursery.App.Hosting;

/// <summary>
/// The host's log: every runtime line goes to the console and is appended to nursery.log in the
/// save folder. In automation mode the console side is stderr only, so stdout carries nothing but
/// protocol answers.
/// </summary>
public sealed class AppLog : IDisposable
{
    public const string FileName = "nursery.log";

    readonly Lock _gate = new();
    readonly TextWriter _info, _error;
    StreamWriter? _file;
    bool _fileFailed;

    public string? FilePath { get; }

    /// <param name="saveDir">Folder of nursery.log; null for console only.</param>
    /// <param name="info">Console writer of info and warning lines.</param>
    /// <param name="error">Console writer of error lines.</param>
    public AppLog(string? saveDir, TextWriter info, TextWriter error)
    {
        _info = info;
        _error = error;
        if (saveDir == null) return;
        FilePath = Path.Combine(saveDir, FileName);
        try
        {
            var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (SaveFolder.IsFileSystemError(e))
        {
            throw new StartupException($"log file {FilePath} cannot be opened: {AppCommandLine.OneLine(e.Message)}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message = StripMarkup(message);
        string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        lock (_gate)
        {
            var console = level == LogLevel.Error ? _error : _info;
            try
            {
                console.Write('[');
                console.Write(tag);
                console.Write("] ");
                console.WriteLine(message);
                console.Flush();
            }
            catch (IOException) { } // a closed console must not take the game down
            if (_file == null || _fileFailed) return;
            try
            {
                _file.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                _file.Write(" [");
                _file.Write(tag);
                _file.Write("] ");
                _file.WriteLine(message);
            }
            catch (Exception e) when (SaveFolder.IsFileSystemError(e) || e is ObjectDisposedException)
            {
                _fileFailed = true;
                try { _error.WriteLine($"[error] log file {FilePath} stopped accepting lines: {AppCommandLine.OneLine(e.Message)}"); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Removes the rich-text tags game messages carry for an on-screen console (&lt;b&gt;, &lt;i&gt;,
    /// &lt;color=…&gt;, &lt;size=…&gt; and their closings): a log file and a terminal show them as noise.
    /// </summary>
    public static string StripMarkup(string message)
    {
        if (message.IndexOf('<') < 0) return message;
        var sb = new StringBuilder(message.Length);
        int i = 0;
        while (i < message.Length)
        {
            char c = message[i];
            if (c == '<')
            {
                int end = message.IndexOf('>', i + 1);
                if (end > i && IsMarkupTag(message.AsSpan(i + 1, end - i - 1))) { i = end + 1; continue; }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    static bool IsMarkupTag(ReadOnlySpan<char> tag)
    {
        if (tag.Length > 0 && tag[0] == '/') tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        return name is "b" or "i" or "u" or "s" or "color" or "size" or "material" or "quad";
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}
