using System.Globalization;

namespace Spinora;

/// <summary>
/// What bounds one autoplay: its rounds, a loss limit it never plays past (a round is not started when losing its
/// whole stake would take the loss over the limit), a single-win limit and a stop on any win. 0 means none.
/// </summary>
public sealed record AutoplayLimits(int rounds, double lossLimit, double winLimit = 0, bool stopOnAnyWin = false)
{
    public const string LossLimit = "loss limit", WinLimit = "win limit", AnyWin = "a win";

    /// <summary>Whether a round costing <paramref name="cost"/> could take the loss (staked less won) past the limit.</summary>
    public bool LossWouldPass(double staked, double won, double cost) =>
        lossLimit > 0 && staked - won + cost > lossLimit + 0.005;

    /// <summary>The reason to stop after a round that returned <paramref name="win"/>, or null to go on.</summary>
    public string? AfterRound(double win) =>
        stopOnAnyWin && win > 0 ? AnyWin
        : winLimit > 0 && win >= winLimit ? WinLimit
        : null;

    /// <summary>Reads the panel's fields; null with the problem when they do not make limits.</summary>
    public static AutoplayLimits? Parse(string rounds, string loss, string win, bool stopOnAnyWin, int maxRounds, out string problem)
    {
        problem = "";
        if (!int.TryParse(rounds.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var r) || r < 1 || r > maxRounds)
        {
            problem = "Rounds: a whole number from 1 to " + Amounts.Whole(maxRounds);
            return null;
        }
        if (Amount(loss) is not { } l)
        {
            problem = "Loss limit: an amount above 0 is required";
            return null;
        }
        double w = 0;
        if (win.Trim().Length > 0)
        {
            if (Amount(win) is not { } parsed)
            {
                problem = "Single-win limit: an amount above 0, or empty for none";
                return null;
            }
            w = parsed;
        }
        return new AutoplayLimits(r, l, w, stopOnAnyWin);
    }

    /// <summary>A money amount above 0 with a decimal point, or null.</summary>
    public static double? Amount(string text) =>
        double.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : null;

    /// <summary>What the player reads when autoplay ends.</summary>
    public static string Said(string reason) => reason switch
    {
        "done" => "Autoplay finished its rounds",
        Autoplay.BalanceTooLow => "Autoplay stopped: the balance cannot cover a round",
        "stopped" => "Autoplay stopped",
        LossLimit => "Autoplay stopped: the loss limit would be passed",
        WinLimit => "Autoplay stopped: the single-win limit was reached",
        AnyWin => "Autoplay stopped on a win",
        _ => "Autoplay stopped: " + reason,
    };
}
