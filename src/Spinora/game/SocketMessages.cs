using System.Globalization;

namespace Spinora;

/// <summary>What a received socket message is, for the receiver that parsed it.</summary>
public enum SocketMessageKind { None, Balance, BalanceWinningNumber, Outcome, Kicked, Counter }

/// <summary>A parsed message: its kind, its second field as it came, and the counter when it is one.</summary>
public readonly record struct SocketMessage(SocketMessageKind kind, string value = "", int counter = 0)
{
    public static readonly SocketMessage Nothing = new(SocketMessageKind.None);
}

/// <summary>
/// The socket message texts both ways. The two the client sends are built by concatenation, character for
/// character as the server expects them, not by a JSON writer. Received messages are comma-separated fields whose
/// first field names them; names compare exactly and fields are used as they come, untrimmed.
/// </summary>
public sealed class SocketMessages
{
    public const string Balance = "balance";
    public const string Kicked = "kicked";
    public const string BalanceWinningNumber = "balance-winning-number";

    const string IdentificationHead = "{\"event_type\":\"user_socket_id\", \"data\":";
    const string ClosingHead = "{\"event_type\":\"user_socket_close\", \"data\":";

    public static string Identification(int id) => IdentificationHead + id.ToString(CultureInfo.InvariantCulture) + "}";
    public static string Closing(int id) => ClosingHead + id.ToString(CultureInfo.InvariantCulture) + "}";

    readonly bool _timer;
    readonly string _counterName;
    readonly string _outcomeName;

    SocketMessages(bool timer, string counterName, string outcomeName)
    {
        _timer = timer;
        _counterName = counterName;
        _outcomeName = outcomeName;
    }

    /// <summary>The lobby and a manual room's controller: "balance" and "kicked".</summary>
    public static SocketMessages ForController() => new(false, "", "");

    /// <summary>A timed room's timer: also the balance-and-win message and its own room's counter and outcome.</summary>
    public static SocketMessages ForTimer(string counterName, string outcomeName) => new(true, counterName, outcomeName);

    public string counterName => _counterName;
    public string outcomeName => _outcomeName;

    /// <summary>
    /// Splits at every comma and tests the first field in the receiver's order. A known name without the field it
    /// needs, or a counter that is not a 32-bit integer (invariant, an optional sign, no blanks), gives None.
    /// </summary>
    public SocketMessage Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return SocketMessage.Nothing;
        var f = text.Split(',');
        var name = f[0];
        var has2 = f.Length > 1;
        if (name == Balance) return has2 ? new(SocketMessageKind.Balance, f[1]) : SocketMessage.Nothing;
        if (_timer && name == BalanceWinningNumber) return has2 ? new(SocketMessageKind.BalanceWinningNumber, f[1]) : SocketMessage.Nothing;
        if (_timer && _outcomeName.Length > 0 && name == _outcomeName) return has2 ? new(SocketMessageKind.Outcome, f[1]) : SocketMessage.Nothing;
        if (name == Kicked) return new(SocketMessageKind.Kicked);
        if (_timer && _counterName.Length > 0 && name == _counterName)
            return has2 && TryCounter(f[1], out var c) ? new(SocketMessageKind.Counter, f[1], c) : SocketMessage.Nothing;
        return SocketMessage.Nothing;
    }

    /// <summary>A whole number as the server writes it: invariant, an optional sign, nothing around it.</summary>
    public static bool TryCounter(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
