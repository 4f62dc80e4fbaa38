/*
 * Runs the server process or, when the first argument is add-user, writes one player straight to
 * the store and ends. The serving path checks the arguments by name, builds and validates the
 * options, starts the server, then waits for a stop signal before shutting it down. The add-user
 * path builds its own configuration, checks the player's values and only then opens the store.
 * Expected failures become one line or a few on the error writer and a non-zero exit code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Spinora.Server.Accounts;
using Spinora.Server.Storage;

namespace Spinora.Server;

/// <summary>
/// The exe: <c>--game-port P --web-port Q --data-dir DIR</c> serves until Ctrl+C or SIGTERM;
/// <c>add-user --login L --password P --name N --balance B --data-dir DIR</c> (or <c>--database CONNECTION</c>) writes a player and prints its id.
/// </summary>
internal static class ServerProgram
{
    public static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // The mode word counts only in first place; anywhere else it reaches the option check as
        // an unexpected argument or as an option's value.
        if (args.Length > 0 && args[0] == "add-user") return await AddUserAsync(args[1..], output, error);

        var (problems, help) = ServerCommandLine.Check(args);
        // Help beside a mistyped option does not hide the mistake: the problems are printed and
        // the exit code is 2.
        if (help && problems.Count == 0)
        {
            output.Write(ServerCommandLine.Usage);
            return 0;
        }
        if (problems.Count > 0)
        {
            foreach (var line in problems) error.WriteLine(line);
            error.WriteLine("Spinora.Server --help lists the options");
            return ServerCommandLine.ExitUsage;
        }
        ServerOptions options;
        try
        {
            // Values of the wrong type surface here, since the name check lets them through:
            // --GamePort abc fails in binding with InvalidOperationException, a malformed settings
            // file with InvalidDataException.
            options = ServerOptions.FromCommandLine(args);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
        {
            error.WriteLine("invalid command line or settings file: " + e.Message);
            return ServerCommandLine.ExitUsage;
        }
        if (options.Validate() is { } problem)
        {
            error.WriteLine("invalid settings: " + problem);
            return ServerCommandLine.ExitUsage;
        }
        SpinoraServer server;
        try
        {
            server = await SpinoraServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or InvalidOperationException or System.Data.Common.DbException or TimeoutException
                                      or StackExchange.Redis.RedisException)
        {
            error.WriteLine("cannot start: " + e.Message);
            return 1;
        }

        // Without asynchronous continuations the shutdown below would run inside the signal
        // handler that completes the task. TrySetResult lets a second signal pass without an
        // exception.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancelling the default action keeps the process alive, so that StopAsync gets to run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        await server.StopAsync();
        output.WriteLine("Spinora server stopped");
        return 0;
    }

    /// <summary>
    /// The first four keys are no server options: binding ignores them and AddUserAsync reads them
    /// from the configuration itself. Other settings still bind under their full names, such as
    /// --MaxBalance 500.
    /// </summary>
    private static readonly Dictionary<string, string> AddUserSwitches = new()
    {
        ["--login"] = "Login",
        ["--password"] = "Password",
        ["--name"] = "Name",
        ["--balance"] = "Balance",
        ["--data-dir"] = nameof(ServerOptions.DataDir),
        ["--database"] = nameof(ServerOptions.Database),
    };

    /// <summary>Creates a player, or for an existing login sets its balance; prints the id.</summary>
    internal static async Task<int> AddUserAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (MissingValue(args) is { } bare) return Fail(error, bare + " needs a value");
        IConfiguration config;
        try
        {
            // The later source wins, so a switch overrides its environment variable. The data
            // folder's settings file is not read in this mode.
            config = new ConfigurationBuilder()
                .AddEnvironmentVariables("SPINORA_SERVER_")
                .AddCommandLine(args, AddUserSwitches)
                .Build();
        }
        catch (FormatException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        ServerOptions options;
        try
        {
            options = ServerOptions.FromConfiguration(config);
        }
        catch (InvalidOperationException e)
        {
            return Fail(error, e.Message);
        }
        string login = config["Login"] ?? "";
        string password = config["Password"] ?? "";
        string name = config["Name"] ?? login;
        // NumberStyles.None takes digits alone: "-5", "+5", "1,000" and numbers beyond a long are
        // refused. A missing balance counts as 0.
        if (!long.TryParse(config["Balance"] ?? "0", NumberStyles.None, CultureInfo.InvariantCulture, out long balance))
            return Fail(error, "--balance must be a whole number of 0 or more");
        // Checked before the store is opened, so refused values never touch the database.
        if (AccountStore.CheckNewPlayer(login, name, balance, options) is { } problem) return Fail(error, problem);

        Store store;
        try
        {
            store = Store.Open(options, NullLogger.Instance);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ArgumentException or IOException or TimeoutException)
        {
            return Fail(error, "cannot open the database: " + e.Message);
        }
        await using var _ = store;
        (long Id, bool Created) result;
        try
        {
            result = await store.WriteAsync(db => AccountStore.AddOrSetBalance(db, login, password, name.Trim(), balance, options.PasswordIterations, options.MaxBalance));
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException)
        {
            return Fail(error, e.Message);
        }
        // Id 0 is the store's answer for an unknown login without a password, which can't be told
        // before the lookup.
        if (result.Id == 0) return Fail(error, "--password is required for a new player");
        output.WriteLine(result.Id.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>A switch given without its value, which configuration would silently read as empty.</summary>
    internal static string? MissingValue(string[] args)
    {
        // A value is skipped along with its switch. For "--login --password x" the result is
        // "--login", as the next argument starts with two dashes; a value that does so itself must
        // be written as --password=--x. A single dash passes as a value, so "--balance -5" is left
        // to the number check.
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || args[i].Contains('=')) continue;
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i];
            i++;
        }
        return null;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("add-user: " + message);
        return 2;
    }
}
