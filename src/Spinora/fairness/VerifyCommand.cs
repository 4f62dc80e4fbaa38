/*
 * Turns command-line arguments into one recomputed roulette number and an exit code, using the
 * shared Fairness rules. Run collects the options into a dictionary, settles the wheel, and lets
 * the presence of --seed or --chain-seed choose between Manual and Chain. Those two parse their
 * own values, print the number first and then compare hashes. Argument errors go through Bad to
 * the error writer, while results and requested help go to the output writer.
 */
using System.Globalization;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// <c>Spinora verify ...</c>: recomputes one round by hand, with no window and no server. A manual round from its
/// revealed seed, client seed and nonce (and, given the commitment, whether the seed hashes to it); a timed cycle from
/// its chain seed, room and index, and whether SHA-256 of the seed is the cycle before's seed.
/// Exit 0 when the commitment or the link holds (or a manual round is only recomputed), 1 when not, 2 on bad arguments.
/// </summary>
public static class VerifyCommand
{
    public const int Holds = 0;
    public const int Fails = 1;
    public const int BadArguments = 2;

    /// <summary>
    /// The blank line before the closing quotes makes the text end in a line break, so it can be
    /// printed with Write.
    /// </summary>
    public const string Usage = """
        Usage: Spinora verify --seed HEX --client-seed S --nonce N --wheel single|double [--commitment HEX]
               Spinora verify --chain-seed HEX --previous HEX --room R --round K --wheel single|double

        """;

    /// <summary>
    /// The options of both modes together, to catch misspellings while parsing; whether an option
    /// fits the chosen mode is checked later in Run.
    /// </summary>
    static readonly string[] Known = ["--seed", "--client-seed", "--nonce", "--wheel", "--commitment", "--chain-seed", "--previous", "--room", "--round"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Splits at the first "=" only, so a value may contain more: --client-seed=a=b gives
            // the value a=b.
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            string name = eq > 0 ? a[..eq] : a;
            // Acts as soon as it is reached, so an error in an earlier argument is reported
            // instead of the help.
            if (name is "--help" or "-h")
            {
                output.Write(Usage);
                return Holds;
            }
            if (!Known.Contains(name)) return Bad(error, a.StartsWith('-') ? "unknown option " + name : "unexpected argument " + a);
            // Without "=", the next argument is consumed as the value whatever it looks like: in
            // "--seed --nonce 5", --seed takes "--nonce" and 5 is then an unexpected argument.
            string? value = eq > 0 ? a[(eq + 1)..] : i + 1 < args.Length ? args[++i] : null;
            if (value is null) return Bad(error, name + " needs a value");
            if (!values.TryAdd(name, value)) return Bad(error, name + " is given twice");
        }

        if (!values.TryGetValue("--wheel", out var wheel) || wheel is not ("single" or "double"))
            return Bad(error, "--wheel needs single or double");
        int pockets = wheel == "single" ? 37 : 38;
        bool manual = values.ContainsKey("--seed");
        bool chain = values.ContainsKey("--chain-seed");
        // The flags are equal when both seeds are given or neither is; past this line exactly one
        // mode is set.
        if (manual == chain) return Bad(error, "give either --seed (a manual round) or --chain-seed (a timed cycle)");
        string[] allowed = manual ? ["--seed", "--client-seed", "--nonce", "--wheel", "--commitment"] : ["--chain-seed", "--previous", "--room", "--round", "--wheel"];
        // Rejects an option of the other mode rather than ignoring it, so --room beside --seed
        // ends in an error.
        foreach (var name in values.Keys)
            if (!allowed.Contains(name)) return Bad(error, name + (manual ? " belongs to a timed cycle" : " belongs to a manual round"));
        return manual ? Manual(values, pockets, output, error) : Chain(values, pockets, output, error);
    }

    /// <summary>
    /// Run calls this only when --seed is present, so the direct lookup cannot miss.
    /// </summary>
    static int Manual(Dictionary<string, string> values, int pockets, TextWriter output, TextWriter error)
    {
        if (!Fairness.TryParseHex(values["--seed"], out var seed)) return Bad(error, "--seed needs 64 hex digits");
        if (!values.TryGetValue("--client-seed", out var clientSeed) || !Fairness.IsValidClientSeed(clientSeed))
            return Bad(error, "--client-seed needs 1 to 64 printable ASCII characters without \":\"");
        // NumberStyles.None admits digits alone: "-1", "+1" and " 1" fail, as does a number too
        // large for a long. Zero passes, as a new seed's nonces start there.
        if (!values.TryGetValue("--nonce", out var nonceText) || !long.TryParse(nonceText, NumberStyles.None, CultureInfo.InvariantCulture, out long nonce))
            return Bad(error, "--nonce needs a whole number from 0");
        // Stays empty when no commitment is given; the decoded bytes serve only the mismatch
        // message.
        byte[] commitment = [];
        if (values.TryGetValue("--commitment", out var commitmentText) && !Fairness.TryParseHex(commitmentText, out commitment))
            return Bad(error, "--commitment needs 64 hex digits");

        output.WriteLine("number " + Numbers.ToText(Fairness.ManualNumber(seed, clientSeed, nonce, pockets)));
        // The number is already printed; with nothing to compare it to, the run counts as a
        // success.
        if (commitmentText is null) return Holds;
        string hash = Fairness.Commitment(seed);
        if (Fairness.Commits(seed, commitmentText))
        {
            output.WriteLine("commitment holds: SHA-256 of the seed is " + hash);
            return Holds;
        }
        output.WriteLine("commitment does not hold: SHA-256 of the seed is " + hash + ", not " + Fairness.Hex(commitment));
        return Fails;
    }

    /// <summary>
    /// Mirrors Manual, but --previous is required, so a timed cycle always gets its link checked as
    /// well as its number.
    /// </summary>
    static int Chain(Dictionary<string, string> values, int pockets, TextWriter output, TextWriter error)
    {
        if (!Fairness.TryParseHex(values["--chain-seed"], out var seed)) return Bad(error, "--chain-seed needs 64 hex digits");
        if (!values.TryGetValue("--previous", out var previousText) || !Fairness.TryParseHex(previousText, out var previous))
            return Bad(error, "--previous needs 64 hex digits");
        if (!values.TryGetValue("--room", out var room) || !GameTypes.IsKnown(room) || GameTypes.IsManual(room))
            return Bad(error, "--room needs a timed room: 2, 4, 5 or 6");
        // Unlike a nonce, a round index starts at 1, so 0 is refused after parsing.
        if (!values.TryGetValue("--round", out var roundText) || !long.TryParse(roundText, NumberStyles.None, CultureInfo.InvariantCulture, out long round) || round < 1)
            return Bad(error, "--round needs a whole number from 1");

        output.WriteLine("number " + Numbers.ToText(Fairness.ChainNumber(seed, room, round, pockets)));
        string hash = Fairness.Hex(Fairness.Hash(seed));
        // The last argument is the distance in hashes: one SHA-256 step must lead from this seed
        // back to the previous one.
        if (Fairness.Links(seed, previous, 1))
        {
            output.WriteLine("chain link holds: SHA-256 of the seed is the previous seed " + hash);
            return Holds;
        }
        output.WriteLine("chain link does not hold: SHA-256 of the seed is " + hash + ", not " + Fairness.Hex(previous));
        return Fails;
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in a single return statement.
    /// </summary>
    static int Bad(TextWriter error, string problem)
    {
        error.WriteLine(problem);
        error.Write(Usage);
        return BadArguments;
    }
}
