using System.Reflection;
using System.Text;

namespace Spinora.Server;

/// <summary>
/// The exe's options checked by name before anything starts: configuration alone would take a typo as a setting
/// nobody reads. Every setting is <c>--Name value</c> (or <c>--Name=value</c>), beside the short switches.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;

    private static readonly string[] SettingNames = typeof(ServerOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .Select(p => p.Name)
        .ToArray();

    /// <summary>What is wrong with the arguments (empty when nothing is), and whether --help was asked for.</summary>
    public static (List<string> Problems, bool Help) Check(string[] args)
    {
        var problems = new List<string>();
        bool help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") { help = true; continue; }
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                problems.Add("unexpected argument " + LogText.Clip(a));
                continue;
            }
            int eq = a.IndexOf('=');
            string name = eq > 0 ? a[..eq] : a;
            if (!Known(name))
            {
                problems.Add("unknown option " + LogText.Clip(name));
                if (eq < 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            if (eq > 0) continue;
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) problems.Add(name + " needs a value");
            else i++;
        }
        return (problems, help);
    }

    private static bool Known(string name) =>
        ServerOptions.CommandLineSwitches.ContainsKey(name)
        || Array.Exists(SettingNames, s => string.Equals("--" + s, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The usage text: the modes, the short switches, then every setting by name with its default.</summary>
    public static string Usage
    {
        get
        {
            var defaults = new ServerOptions();
            var sb = new StringBuilder()
                .Append("Usage: Spinora.Server [options]            serve until Ctrl+C or SIGTERM\n")
                .Append("       Spinora.Server add-user --login L --password P --name N --balance B [--data-dir DIR | --database CONNECTION]\n")
                .Append("Options:\n")
                .Append("  --help                              print this and exit\n");
            foreach (var (option, setting) in ServerOptions.CommandLineSwitches)
                sb.Append("  ").Append((option + " VALUE").PadRight(36)).Append("same as --").Append(setting).Append('\n');
            foreach (var name in SettingNames)
            {
                object? value = typeof(ServerOptions).GetProperty(name)!.GetValue(defaults);
                string shown = name is nameof(ServerOptions.DemoPassword) or nameof(ServerOptions.OperatorToken) ? "(hidden)"
                    : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) is { Length: > 0 } text ? text : "(empty)";
                sb.Append("  ").Append(("--" + name + " VALUE").PadRight(36)).Append("default ").Append(shown).Append('\n');
            }
            sb.Append("Settings may also come from SPINORA_SERVER_Name variables or server-settings.json in the data folder.\n");
            return sb.ToString();
        }
    }
}
