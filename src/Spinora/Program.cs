using System.Globalization;
using Spinora;
using Spinora.Engine;
using Spinora.Server;

// Reads the options, starts the embedded server in the background when no server is named, and runs the host.
// Money and numbers go to the server, the store and the labels with a decimal point, whatever the locale;
// the code formats them invariantly anyway, this covers any text built without a culture named.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// "verify" recomputes a round by hand: no window, no server.
if (args.Length > 0 && args[0] == "verify") return VerifyCommand.Run(args[1..], Console.Out, Console.Error);

var cmd = CommandLine.Parse(args);
if (cmd.HelpRequested && cmd.Problems.Count == 0)
{
    Console.Out.Write(CommandLine.Usage);
    return 0;
}
if (cmd.Problems.Count > 0)
{
    foreach (var p in cmd.Problems) Console.Error.WriteLine(p);
    Console.Error.Write(CommandLine.Usage);
    return CommandLine.ExitUsage;
}
if (!cmd.Headless && CommandLine.DisplayProblem(Environment.GetEnvironmentVariable, RaylibBackend.CanOpenX11Display) is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return CommandLine.ExitCannotRun;
}

var dataDir = Path.GetFullPath(cmd.DataDir ?? Application.persistentDataPath);
if (CommandLine.DataDirProblem(dataDir) is { } badDir)
{
    Console.Error.WriteLine(badDir);
    return CommandLine.ExitCannotRun;
}
var settings = ServerSettings.FromArgsAndEnvironment(args);
ServerSettings.AddressesFormed += formed => Log.Info(
    $"Server addresses formed: {formed.GameHost}, game port {formed.GamePort}, web port {formed.WebPort}");

// The window opens while the embedded server starts. Until the server listens, the first read of an address waits
// for its ports (a screen that only may need one, like the version check, waits for AddressesKnown in a frame task).
Task<SpinoraServer?>? embeddedStart = null;
if (settings.GameHost is null)
{
    ServerSettings.ExpectEmbeddedServer();
    var asked = settings;
    embeddedStart = Task.Run(async () =>
    {
        try
        {
            var (server, ready) = await EmbeddedServer.StartAsync(dataDir, asked);
            ServerSettings.Configure(ready);
            return (SpinoraServer?)server;
        }
        catch (Exception e)
        {
            Log.Error("The embedded server could not start: " + e.Message);
            ServerSettings.Configure(asked with { GameHost = "127.0.0.1" });
            return null;
        }
    });
}
else ServerSettings.Configure(settings);

var exitCode = 0;
GameStatics.Register();
var hostOptions = new HostOptions { VirtualClock = false, FpsOverride = cmd.Fps, DataDir = dataDir, Multisampling = cmd.Msaa };
IBackend backend = cmd.Headless ? new HeadlessBackend() : new RaylibBackend();
using (var host = new Host(backend, hostOptions))
{
    PlayerSettings.Restore(host.Backend);
    Scenes.RegisterAll();
    Autoplay.CommandLineRounds = cmd.AutoplayRounds ?? 0;
    Autoplay.CommandLineLossLimit = cmd.LossLimit ?? 0;
    Autoplay.CommandLineWinLimit = cmd.WinLimit ?? 0;
    var first = SceneManager.IsRegistered(cmd.Scene) ? cmd.Scene : 0;
    if (first != cmd.Scene) Log.Warning("There is no scene " + cmd.Scene + "; opening scene 0");
    // Any scene after the login screen needs a signed-in player: the demo player of the embedded server, or the one named.
    if (first != 0)
    {
        // The sign-in's first address waits for the embedded server's ports.
        var login = cmd.Login ?? (embeddedStart != null ? SceneSignIn.DemoLogin : null);
        var password = cmd.Password ?? (embeddedStart != null && cmd.Login == null ? SceneSignIn.DemoPassword : null);
        var refused = login == null || password == null
            ? "--scene " + first + " against a named server needs --login and --password"
            : SceneSignIn.Run(host, login, password);
        if (refused != null)
        {
            Console.Error.WriteLine("Cannot open scene " + first + ": " + refused);
            exitCode = 1;
        }
        // As the login screen does, so the lobby shows the version.
        else Prefs.SetString(PrefKeys.version, Login.ClientVersion);
    }
    if (exitCode == 0) SceneManager.LoadScene(first);

    var shotTaken = false;
    var startupReported = false;
    while (exitCode == 0 && host.Step())
    {
        PlayerSettings.Update(host.Backend);
        if (cmd.ReportStartup && !startupReported && StartupReport.FirstFrameReady())
        {
            startupReported = true;
            Console.Out.WriteLine(StartupReport.Line());
            Application.Quit();
        }
        if (cmd.ScreenshotPath != null && !shotTaken && Time.timeAsDouble >= cmd.ScreenshotAfter)
        {
            shotTaken = true;
            if (host.Backend.SaveScreenshot(cmd.ScreenshotPath)) Log.Info("Screenshot saved to " + Path.GetFullPath(cmd.ScreenshotPath));
            else Log.Error("No screenshot could be taken" + (cmd.Headless ? " without a window" : ""));
            Application.Quit();
        }
        if (cmd.QuitAfter is { } q && Time.unscaledTimeAsDouble >= q) Application.Quit();
    }
    // Taken before the host goes: its reset clears the game's statics.
    if (exitCode == 0) exitCode = Autoplay.ExitCode ?? 0;
}

if (embeddedStart != null && await embeddedStart is { } embedded) await embedded.DisposeAsync();
return exitCode;
