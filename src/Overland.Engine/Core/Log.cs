using System.Diagnostics;
using System.Text;

namespace Overland.Engine;

public enum LogLevel { Log, Warning, Error, Exception, Assert }

/// <summary>The engine log: five levels, a received event, console and file sinks.</summary>
public static class Log
{
    /// <summary>Raised for every message: text, stack trace (may be empty), level.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>Lowest level written to the console; messages below it still reach the event and file.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Log;
    public static bool ConsoleEnabled { get; set; } = true;

    static readonly object fileLock = new();
    static StreamWriter? file;

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Log, false);
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Warning, false);
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogLevel.Error, true);

    public static void Exception(Exception ex)
    {
        Write(ex.GetType().Name + ": " + ex.Message, LogLevel.Exception, false, ex.StackTrace ?? "");
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write("Assertion failed" + (message != null ? ": " + message : ""), LogLevel.Assert, true);
    }

    static void Write(string text, LogLevel level, bool trace, string? stack = null)
    {
        stack ??= trace ? new StackTrace(2, false).ToString() : "";
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Log ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Log ? text : "[" + level + "] " + text);
        }
        lock (fileLock)
        {
            if (file != null)
            {
                file.Write(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                file.Write(' ');
                file.Write(level.ToString());
                file.Write(": ");
                file.WriteLine(text);
                if (level >= LogLevel.Error && stack.Length > 0) file.WriteLine(stack);
            }
        }
        var handler = MessageReceived;
        if (handler == null) return;
        try { handler(text, stack, level); }
        catch (Exception ex)
        {
            // a broken listener must not take the log down with it
            Console.Error.WriteLine("log listener failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Also writes every message to a file (appending). Null closes the file. A file that cannot be
    /// opened leaves the log on the console and the listeners, with a warning; false then.
    /// </summary>
    public static bool OpenFile(string? path)
    {
        string? problem = null;
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            if (path == null) return true;
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        if (problem == null) return true;
        Warning("Log: cannot write " + path + " (" + problem + "); the log goes to the console only");
        return false;
    }
}
