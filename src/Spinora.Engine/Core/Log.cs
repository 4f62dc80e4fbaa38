using System.Diagnostics;

namespace Spinora.Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>A log line: console from any thread, the message event only for main-thread lines.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

public static class Log
{
    static readonly object ConsoleLock = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] static bool _inHandler;

    /// <summary>Raised on the main thread for every line logged there.</summary>
    public static event LogMessageHandler? MessageLogged;

    /// <summary>Console output can be muted (benchmarks, noisy tests); the event is raised regardless.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Info(string message) => Write(message, LogType.Info);
    public static void Warning(string message) => Write(message, LogType.Warning);
    public static void Error(string message) => Write(message, LogType.Error);

    public static void Exception(Exception e, string? context = null)
        => Write((context is null ? "" : context + ": ") + e.GetType().Name + ": " + e.Message, LogType.Exception, e.StackTrace ?? "");

    public static void Write(string message, LogType type, string? stackTrace = null)
    {
        if (ConsoleEnabled)
        {
            lock (ConsoleLock)
            {
                var w = type == LogType.Info ? Console.Out : Console.Error;
                w.WriteLine(type switch
                {
                    LogType.Info => message,
                    LogType.Warning => "[warning] " + message,
                    _ => "[error] " + message,
                });
            }
        }
        if (!IsMainThread || _inHandler) return;
        var handlers = MessageLogged;
        if (handlers is null) return;
        stackTrace ??= type >= LogType.Error ? new StackTrace(2, false).ToString() : "";
        _inHandler = true;
        try
        {
            foreach (LogMessageHandler h in handlers.GetInvocationList())
            {
                // A failing handler must not take the logger, or the line's caller, down with it.
                try { h(message, stackTrace, type); } catch { }
            }
        }
        finally { _inHandler = false; }
    }

    /// <summary>Drops every subscriber; used by the host's reset between tests.</summary>
    internal static void ClearHandlers() => MessageLogged = null;
}
