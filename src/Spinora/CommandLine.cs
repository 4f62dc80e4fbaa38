using System.Globalization;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The exe's options. Every option is known by name: a typo, an unknown option or a bad value is a problem that
/// stops the exe with its usage before anything starts. Values may follow the option or come as --name=value.
/// </summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public double? QuitAfter { get; private set; }
    public int Scene { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public double ScreenshotAfter { get; private set; } = 1;
    public int? Fps { get; private set; }
    /// <summary>--msaa on|off|auto: the window's multisampling; null (auto) leaves it off on a software rasteriser.</summary>
    public bool? Msaa { get; private set; }
    public string? DataDir { get; private set; }
    public string? Server { get; private set; }
    /// <summary>The player that --scene N signs in before it opens a scene past the login.</summary>
    public string? Login { get; private set; }
    public string? Password { get; private set; }
    /// <summary>--autoplay ROUNDS: play that many rounds in the room --scene opens, then exit.</summary>
    public int? AutoplayRounds { get; private set; }
    /// <summary>--loss-limit X and --win-limit Y: the bounds of that play (none when not given).</summary>
    public double? LossLimit { get; private set; }
    public double? WinLimit { get; private set; }
    public bool ReportStartup { get; private set; }
    public bool HelpRequested { get; private set; }
    public List<string> Problems { get; } = new();

    /// <summary>Exit codes: 0 done, 1 cannot run here (no display, data folder), 2 bad command line.</summary>
    public const int ExitUsage = 2;
    public const int ExitCannotRun = 1;

    sealed record Option(string Name, string? Value, string Help);

    // One line each, in the order --help shows them.
    static readonly Option[] Options =
    [
        new("--help", null, "print these options and exit"),
        new("--headless", null, "no window, nothing drawn, silent; runs in real time"),
        new("--quit-after", "SECONDS", "stop by itself after that many seconds"),
        new("--scene", "N", "open scene N first (0 login, 1 lobby, 2-7 the rooms, 8 password change)"),
        new("--login", "NAME", "the player --scene N signs in (default: the demo player)"),
        new("--password", "PASSWORD", "that player's password"),
        new("--screenshot", "PATH", "save a PNG of the window after --after seconds of game time, then exit"),
        new("--after", "SECONDS", "when --screenshot takes its picture (default 1)"),
        new("--fps", "N", "target frame rate; wins over what a scene asks for"),
        new("--msaa", "on|off|auto", "smooth edges with four samples a pixel (auto: on, except on a software rasteriser)"),
        new("--data-dir", "DIR", "folder for the settings store and the log files"),
        new("--server", "HOST", "play against the game server on HOST instead of the embedded one"),
        new("--game-port", "N", "the game server's port of the login, the spin and the socket (default 8000)"),
        new("--web-port", "N", "the game server's port of the rest of its interface (default 80)"),
        new("--history-host", "HOST[:PORT]", "the account-history server (default: the game server's web port)"),
        new("--settings", "FILE", "a JSON settings file with GameHost, GamePort, WebPort, HistoryHost, UpdatePage"),
        new("--update-page", "URL", "the page the update panel's Download opens"),
        new("--autoplay", "ROUNDS", "with --scene N: play that many rounds by itself, print a summary and the reason and exit (3 balance too low, 1 kicked or connection lost)"),
        new("--loss-limit", "X", "with --autoplay: stop before a round could take the loss (staked less won) past X"),
        new("--win-limit", "Y", "with --autoplay: stop after a round that wins Y or more"),
        new("--report-startup", null, "print the milliseconds from process start to the first frame with the user-name input focused, then exit"),
    ];

    /// <summary>The usage text: a first line, then one line per option.</summary>
    public static string Usage
    {
        get
        {
            var sb = new System.Text.StringBuilder("Usage: Spinora [options]\n");
            foreach (var o in Options)
            {
                var left = o.Value is null ? o.Name : o.Name + " " + o.Value;
                sb.Append("  ").Append(left.PadRight(28)).Append(o.Help).Append('\n');
            }
            return sb.ToString();
        }
    }

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            var name = eq > 0 ? a[..eq] : a;
            if (name is "-h") name = "--help";
            var option = Array.Find(Options, o => o.Name == name);
            if (option is null)
            {
                c.Problems.Add(a.StartsWith('-') ? "unknown option " + name : "unexpected argument " + a);
                continue;
            }
            string? value = null;
            if (option.Value is null)
            {
                if (eq > 0) { c.Problems.Add(name + " takes no value"); continue; }
            }
            else if (eq > 0) value = a[(eq + 1)..];
            else if (i + 1 < args.Length && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2)) value = args[++i];
            else { c.Problems.Add(name + " needs a value (" + option.Value + ")"); continue; }

            switch (name)
            {
                case "--help": c.HelpRequested = true; break;
                case "--headless": c.Headless = true; break;
                case "--autoplay": if (Int(value!, name, c, 1) is { } rounds) c.AutoplayRounds = rounds; break;
                case "--report-startup": c.ReportStartup = true; break;
                case "--loss-limit":
                case "--win-limit":
                    if (AutoplayLimits.Amount(value!) is not { } limit) c.Problems.Add(name + " needs an amount above 0, not " + value);
                    else if (name == "--loss-limit") c.LossLimit = limit;
                    else c.WinLimit = limit;
                    break;
                case "--quit-after": if (Seconds(value!, name, c) is { } q) c.QuitAfter = q; break;
                case "--after": if (Seconds(value!, name, c) is { } s) c.ScreenshotAfter = s; break;
                case "--screenshot": if (NotEmpty(value!, name, c)) c.ScreenshotPath = value; break;
                case "--scene": if (Int(value!, name, c, 0) is { } n) c.Scene = n; break;
                case "--fps": if (Int(value!, name, c, 1) is { } f) c.Fps = f; break;
                case "--msaa":
                    switch (value)
                    {
                        case "on": c.Msaa = true; break;
                        case "off": c.Msaa = false; break;
                        case "auto": c.Msaa = null; break;
                        default: c.Problems.Add("--msaa needs on, off or auto, not " + value); break;
                    }
                    break;
                case "--data-dir": if (NotEmpty(value!, name, c)) c.DataDir = value; break;
                case "--login": c.Login = value; break;
                case "--password": c.Password = value; break;
                case "--server":
                    if (ServerSettings.IsValidHost(value!)) c.Server = value;
                    else c.Problems.Add("--server needs a host name or address, not " + value);
                    break;
                case "--game-port":
                case "--web-port":
                    if (!(int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && ServerSettings.IsValidPort(p)))
                        c.Problems.Add(name + " needs a port from 1 to 65535, not " + value);
                    break;
                case "--history-host":
                    if (!ServerSettings.IsValidHostWithPort(value!)) c.Problems.Add("--history-host needs HOST or HOST:PORT, not " + value);
                    break;
                case "--update-page":
                    if (!ServerSettings.IsValidPage(value!)) c.Problems.Add("--update-page needs an http or https address, not " + value);
                    break;
                case "--settings":
                    if (!File.Exists(value)) c.Problems.Add("--settings: no file " + value);
                    break;
            }
        }
        // It plays in a room: without one it would wait for ever.
        if (c.AutoplayRounds != null && c.Scene is < SceneIndex.FirstRoom or > SceneIndex.LastRoom) c.Problems.Add("--autoplay needs --scene N of a room (2 to 7)");
        if ((c.LossLimit != null || c.WinLimit != null) && c.AutoplayRounds == null) c.Problems.Add("--loss-limit and --win-limit need --autoplay ROUNDS");
        return c;
    }

    static bool NotEmpty(string v, string opt, CommandLine c)
    {
        if (v.Length > 0) return true;
        c.Problems.Add(opt + " needs a value");
        return false;
    }

    static double? Seconds(string v, string opt, CommandLine c)
    {
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)) return d;
        c.Problems.Add(opt + " needs a number of seconds, not " + v);
        return null;
    }

    static int? Int(string v, string opt, CommandLine c, int min)
    {
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        c.Problems.Add(opt + " needs a whole number" + (min > 0 ? " from " + min.ToString(CultureInfo.InvariantCulture) : " of 0 or more") + ", not " + v);
        return null;
    }

    /// <summary>Why a window cannot open here, or null: on Linux a window needs an X or Wayland display, and an X
    /// display named must answer (<paramref name="canOpenX"/> asks it).</summary>
    public static string? DisplayProblem(Func<string, string?> environment, Func<string, bool>? canOpenX = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "No display to open a window on: run with --headless, or under xvfb-run (xvfb-run -a Spinora ...)";
        // The window library opens an X display when one is named; one that does not answer would bring it down.
        if (!string.IsNullOrEmpty(x) && canOpenX != null && !canOpenX(x))
            return "The display " + x + " does not answer: run with --headless, or under xvfb-run (xvfb-run -a Spinora ...)";
        return null;
    }

    /// <summary>Why the data folder cannot hold the settings store and the logs, or null once a test file was written there.</summary>
    public static string? DataDirProblem(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "The data folder " + dir + " cannot be written (" + e.Message + "); name another with --data-dir";
        }
    }
}
