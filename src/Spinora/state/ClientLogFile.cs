using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The client log file that the login screen owns: while enabled, every main-thread log line of any type is
/// appended as "[" + local date and time + "]" + message, the file opened and closed for each line.
/// </summary>
public sealed class ClientLogFile
{
    static readonly char[] Unfit = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();
    bool _subscribed;

    /// <summary>Forms the file name once, from today's date.</summary>
    public ClientLogFile() : this(DateTime.Now) { }

    public ClientLogFile(DateTime now) { fileName = FileNameFor(now); }

    /// <summary>The data folder + "/LogFile" + date text + ".text".</summary>
    public string fileName { get; }

    public static string FileNameFor(DateTime now) => Application.persistentDataPath + "/LogFile" + DateText(now) + ".text";

    /// <summary>The date part of the default date-and-time text, with characters a file name cannot hold made "-".</summary>
    public static string DateText(DateTime now)
    {
        var date = now.ToString().Split(' ')[0].Trim();
        var chars = date.ToCharArray();
        for (var i = 0; i < chars.Length; i++) if (Array.IndexOf(Unfit, chars[i]) >= 0) chars[i] = '-';
        return new string(chars);
    }

    public void Enable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Spinora.Engine.Log.MessageLogged += Log;
    }

    public void Disable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Spinora.Engine.Log.MessageLogged -= Log;
    }

    /// <summary>Appends one line; a failure drops the line and says nothing (a log line here would come back).</summary>
    public void Log(string message, string stackTrace, LogType type)
    {
        try { File.AppendAllText(fileName, "[" + DateTime.Now + "]" + message + Environment.NewLine); }
        catch (Exception) { }
    }
}
