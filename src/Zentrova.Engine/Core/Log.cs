/*
 * Sends each message to standard error, when enabled, and then to the current listeners, on the
 * calling thread; the level shortcuts all go through Write.
 */
namespace Zentrova.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>The engine's log. Writes to standard error and to any listeners a test or overlay attaches.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string>? _listeners;

    public static bool WriteToConsole { get; set; } = true;

    public static event Action<LogLevel, string> Written
    {
        add { lock (Gate) _listeners += value; }
        remove { lock (Gate) _listeners -= value; }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        // Delegates are immutable, so this copy can be invoked after the lock is released. A
        // listener may therefore log or unsubscribe without Gate being held around it.
        lock (Gate) listeners = _listeners;
        if (WriteToConsole) Console.Error.WriteLine($"[{level}] {message}");
        listeners?.Invoke(level, message);
    }
}
