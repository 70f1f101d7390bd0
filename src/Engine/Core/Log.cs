/*
 * Sends each message to the console, to a log file if one is open, and then to subscribers. The
 * shorthand methods all end in LogService.Write, which does the formatting. The static Log class
 * forwards to the host current on the calling thread and throws when there is none.
 */
using System.Diagnostics;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>The engine log of one host: message notification, console sink, optional log file.</summary>
public sealed class LogService : IDisposable
{
    /// <summary>
    /// Guards the file field, so opening, writing and closing from several threads cannot overlap.
    /// </summary>
    private readonly object fileLock = new();
    private StreamWriter file;

    /// <summary>Raised for every message, on the thread that logged it: (text, stack trace, type).</summary>
    public event Action<string, string, LogType> MessageReceived;

    public bool WriteToConsole { get; set; } = true;

    public void OpenFile(string path)
    {
        lock (fileLock)
        {
            file?.Dispose();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // An existing file is emptied, and each line is flushed as it is written rather than
            // at Dispose.
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogType.Log, message, null);
    public void Warning(string message) => Write(LogType.Warning, message, null);
    public void Error(string message) => Write(LogType.Error, message, null);

    public void Assert(bool condition, string message)
    {
        if (!condition) Write(LogType.Assert, message, null);
    }

    public void Exception(Exception ex, string context = null)
    {
        string text = $"{ex.GetType().Name}: {ex.Message}" + (context == null ? "" : $" (at {context})");
        // An exception that was never thrown has no stack trace; the empty string keeps Write from
        // capturing the logger's own stack instead.
        Write(LogType.Exception, text, ex.StackTrace ?? "");
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        message ??= "Null";
        // Skips two frames, Write and its direct caller such as Error, so the trace starts at the
        // code that logged. Log and Warning messages get an empty trace.
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        if (WriteToConsole)
        {
            // Plain messages go to standard output unprefixed; the rest go to standard error, as
            // in "[Warning] low memory".
            var writer = type is LogType.Log ? Console.Out : Console.Error;
            writer.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
        }
        lock (fileLock)
        {
            if (file != null)
            {
                file.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
                if (type == LogType.Exception && stackTrace.Length > 0) file.WriteLine(stackTrace);
            }
        }
        // Raised outside the lock, so a slow handler does not hold up other threads' file writes.
        MessageReceived?.Invoke(message, stackTrace, type);
    }

    public void Dispose()
    {
        lock (fileLock)
        {
            file?.Dispose();
            // Later writes then skip the file but still reach the console and subscribers, and a
            // second Dispose does nothing.
            file = null;
        }
    }
}

/// <summary>Static access to the log of the host running on this thread.</summary>
public static class Log
{
    /// <summary>
    /// A null message is passed on as null, and Write turns it into "Null".
    /// </summary>
    public static void Info(object message) => Host.RequireCurrent().Log.Info(message?.ToString());
    public static void Warning(object message) => Host.RequireCurrent().Log.Warning(message?.ToString());
    public static void Error(object message) => Host.RequireCurrent().Log.Error(message?.ToString());
    public static void Assert(bool condition, object message) => Host.RequireCurrent().Log.Assert(condition, message?.ToString());
    public static void Exception(Exception ex) => Host.RequireCurrent().Log.Exception(ex);
}
