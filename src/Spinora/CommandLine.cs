using System.Globalization;

namespace Spinora;

/// <summary>The exe's options. Unknown options are reported and ignored, so a typo doesn't stop the game.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public double? QuitAfter { get; private set; }
    public int Scene { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public double ScreenshotAfter { get; private set; } = 1;
    public int? Fps { get; private set; }
    public string? DataDir { get; private set; }
    public string? Server { get; private set; }
    /// <summary>The player that <c>--scene N</c> signs in with (the embedded server's demo player when absent).</summary>
    public string? Login { get; private set; }
    public string? Password { get; private set; }
    public List<string> Problems { get; } = new();

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Problems.Add(a + " needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--quit-after": if (Seconds(Next(), a, c) is { } q) c.QuitAfter = q; break;
                case "--after": if (Seconds(Next(), a, c) is { } s) c.ScreenshotAfter = s; break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--scene": if (Int(Next(), a, c, 0) is { } n) c.Scene = n; break;
                case "--fps": if (Int(Next(), a, c, 1) is { } f) c.Fps = f; break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--server": c.Server = Next(); break;
                case "--login": c.Login = Next(); break;
                case "--password": c.Password = Next(); break;
                default:
                    // Server settings (--game-port 9000, --web-port=81, ...) are read by ServerSettings; skip them and their values.
                    if (a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=') && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                    else if (!a.StartsWith("--", StringComparison.Ordinal)) c.Problems.Add("unknown argument " + a);
                    break;
            }
        }
        return c;
    }

    static double? Seconds(string? v, string opt, CommandLine c)
    {
        if (v != null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)) return d;
        if (v != null) c.Problems.Add(opt + " needs a number of seconds, not " + v);
        return null;
    }

    static int? Int(string? v, string opt, CommandLine c, int min)
    {
        if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        if (v != null) c.Problems.Add(opt + " needs a whole number, not " + v);
        return null;
    }
}
