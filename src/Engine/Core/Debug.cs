using System.Diagnostics;

namespace Engine;

/// <summary>Kinds of log entries; the numbers are part of the log callback's contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine log. Every entry goes to the console sink and to the threaded log callback, from whatever
/// thread logged it. Handlers must be quick and thread-safe.
/// </summary>
public static class Debug
{
    /// <summary>Raised for every entry, on the logging thread: text, stack trace, type.</summary>
    public static event Action<string, string, LogType>? logMessageReceivedThreaded;

    /// <summary>Lowest level written to the console: Log writes everything, Warning skips plain logs, Error only errors.</summary>
    public static LogType consoleLevel { get; set; } = LogType.Log;

    /// <summary>Where console lines go (standard error by default).</summary>
    public static Action<string>? consoleSink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", CallerStack());

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(LogType.Assert, message, CallerStack());
    }

    private static string CallerStack()
    {
        try { return new StackTrace(2, false).ToString(); }
        catch { return ""; }
    }

    private static bool Shown(LogType type) => type switch
    {
        LogType.Log => consoleLevel == LogType.Log,
        LogType.Warning => consoleLevel is LogType.Log or LogType.Warning,
        _ => true,
    };

    internal static void Write(LogType type, string text, string stack)
    {
        if (Shown(type))
        {
            var tag = type switch { LogType.Log => "", LogType.Warning => "warning: ", LogType.Exception => "exception: ", _ => "error: " };
            try { consoleSink?.Invoke(tag + text); } catch { }
        }
        var handlers = logMessageReceivedThreaded;
        if (handlers == null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(text, stack, type); } catch { }
        }
    }
}
