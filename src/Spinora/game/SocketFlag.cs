namespace Spinora;

/// <summary>
/// The rule both room sockets follow: on the socket's thread a message's text is stored first and its flag raised
/// after; the frame loop takes each flag atomically, once per frame, and only then reads the text. Raises between two
/// takes count as one, and the text read is the latest.
/// </summary>
public static class SocketFlag
{
    /// <summary>Stores the text, then raises the flag.</summary>
    public static void Raise(ref string? slot, string? text, ref bool flag)
    {
        Volatile.Write(ref slot, text);
        Volatile.Write(ref flag, true);
    }

    /// <summary>Raises a flag that carries no text.</summary>
    public static void Raise(ref bool flag) => Volatile.Write(ref flag, true);

    /// <summary>True when the flag was raised since the last take; it is lowered in the same step.</summary>
    public static bool Take(ref bool flag) => Interlocked.Exchange(ref flag, false);
}
