using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Spinora.Server;

/// <summary>
/// The console's line format: one line per entry, always. A fault of a client's connection, which the web server
/// logs with its exception, is a fact about that client: it gets the exception's kind and text, not the stack that
/// a flood of such clients would repeat thousands of times. The server's own errors keep their stacks, on the line.
/// </summary>
internal sealed class ConsoleFormat() : ConsoleFormatter(FormatName)
{
    public const string FormatName = "spinora";

    /// <summary>Categories whose exceptions come from clients' connections.</summary>
    internal static bool IsConnectionCategory(string category) =>
        category.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal)
        || category.StartsWith("Microsoft.AspNetCore.Http.Connections", StringComparison.Ordinal)
        || category.StartsWith("Microsoft.AspNetCore.WebSockets", StringComparison.Ordinal);

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter) =>
        textWriter.Write(Line(logEntry.LogLevel, logEntry.Category, logEntry.EventId.Id, logEntry.Formatter(logEntry.State, logEntry.Exception),
            logEntry.Exception, DateTime.Now));

    internal static string Line(LogLevel level, string category, int eventId, string? message, Exception? exception, DateTime at)
    {
        var line = new System.Text.StringBuilder(128)
            .Append(at.ToString("HH:mm:ss ", CultureInfo.InvariantCulture))
            .Append(level switch
            {
                LogLevel.Trace => "trce",
                LogLevel.Debug => "dbug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                LogLevel.Error => "fail",
                LogLevel.Critical => "crit",
                _ => "none",
            })
            .Append(": ").Append(category).Append('[').Append(eventId.ToString(CultureInfo.InvariantCulture)).Append("] ")
            .Append(OneLine(message));
        if (exception is not null)
        {
            line.Append(" (");
            if (IsConnectionCategory(category))
            {
                var inner = exception.GetBaseException();
                line.Append(OneLine(inner.GetType().Name)).Append(": ").Append(OneLine(inner.Message));
            }
            else line.Append(OneLine(exception.ToString()));
            line.Append(')');
        }
        return line.Append(Environment.NewLine).ToString();
    }

    private static string OneLine(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.ReplaceLineEndings(" | ").Replace('\r', ' ').Replace('\n', ' ');
}

internal static class ConsoleFormatLogging
{
    /// <summary>The console log in the server's one-line format.</summary>
    public static ILoggingBuilder AddServerConsole(this ILoggingBuilder logging) =>
        logging.AddConsole(o => o.FormatterName = ConsoleFormat.FormatName)
            .AddConsoleFormatter<ConsoleFormat, ConsoleFormatterOptions>();
}
