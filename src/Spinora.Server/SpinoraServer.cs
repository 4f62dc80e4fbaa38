using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Endpoints;
using Spinora.Server.Games;
using Spinora.Server.Sockets;
using Spinora.Server.Storage;

namespace Spinora.Server;

/// <summary>
/// A running game server. <see cref="StartAsync"/> starts it in-process (the client's embedded mode,
/// the tests, the exe); it serves until <see cref="StopAsync"/> or disposal, which write out every
/// queued change before the database closes.
/// </summary>
public sealed class SpinoraServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Store _store;
    private readonly ILoggerFactory _storeLogs;
    private int _stopped;

    /// <summary>The bound port of the login, the bets request and the WebSocket.</summary>
    public int GamePort { get; }

    /// <summary>The bound port of everything else, the account history and <c>GET /version</c> included.</summary>
    public int WebPort { get; }

    /// <summary>The full path of the data folder.</summary>
    public string DataDir { get; }

    /// <summary>The settings it runs with.</summary>
    public ServerOptions Options { get; }

    internal IServiceProvider Services => _app.Services;

    private SpinoraServer(WebApplication app, Store store, ILoggerFactory storeLogs, ServerOptions options, string dataDir, int gamePort, int webPort)
    {
        _app = app;
        _store = store;
        _storeLogs = storeLogs;
        Options = options;
        DataDir = dataDir;
        GamePort = gamePort;
        WebPort = webPort;
    }

    /// <summary>
    /// Opens the data folder, creates the demo player when it is missing, refunds rounds that a stop
    /// left undrawn, and starts listening. A port of 0 is a free port of the system's choosing.
    /// Throws when the settings are invalid or a port cannot be bound.
    /// </summary>
    public static async Task<SpinoraServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        string dataDir = Path.GetFullPath(options.DataDir);
        var level = Enum.TryParse<LogLevel>(options.LogLevel, ignoreCase: true, out var parsed) ? parsed : LogLevel.Information;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = "Spinora.Server",
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The host and the database (which opens before the host exists) log the same way.
        void ConsoleLog(ILoggingBuilder logging)
        {
            if (level != LogLevel.None) logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            logging.SetMinimumLevel(level);
        }
        builder.Logging.ClearProviders();
        ConsoleLog(builder.Logging);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Signals belong to whoever hosts the server: the exe, or the client that embeds it.
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var address = IPAddress.Parse(options.BindAddress);
        ListenOptions? gameListen = null, webListen = null;
        bool onePort = options.GamePort == options.WebPort && options.GamePort != 0;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxFormBytes;
            k.Listen(address, options.GamePort, lo => gameListen = lo);
            if (!onePort) k.Listen(address, options.WebPort, lo => webListen = lo);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = options.MaxFormBytes;
            f.MultipartBodyLengthLimit = options.MaxFormBytes;
            f.KeyLengthLimit = 256;
            f.ValueCountLimit = 64;
        });

        // The database opens before the host exists, so it logs through a factory of its own.
        var loggerFactory = LoggerFactory.Create(ConsoleLog);
        var store = Store.Open(dataDir, loggerFactory.CreateLogger<Store>());
        var ports = new BoundPorts();
        try
        {
            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(store);
            builder.Services.AddSingleton(ports);
            builder.Services.AddSingleton<AccountStore>();
            builder.Services.AddSingleton(new LoginLimiter(options.LoginFailuresPerLogin, options.LoginFailuresPerAddress,
                TimeSpan.FromSeconds(options.LoginFailureWindowSeconds), TimeProvider.System));
            builder.Services.AddSingleton<PasswordCheck>();
            builder.Services.AddSingleton<SocketHub>();
            builder.Services.AddSingleton<GameService>();
            builder.Services.AddHostedService<RoomCycles>();

            var app = builder.Build();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
            app.UseRouting();
            app.Use(async (context, next) =>
            {
                // Each path answers on its own port only, as the client addresses it.
                var role = context.GetEndpoint()?.Metadata.GetMetadata<PortRoleMetadata>();
                if (role is not null && !ports.Serves(context.Connection.LocalPort, role.Role))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                await next(context);
            });
            app.MapAccountEndpoints();
            app.MapGameEndpoints();
            app.MapAdminEndpoints();
            app.MapRoomSocket();

            await EnsureDemoPlayerAsync(store, options);
            await app.Services.GetRequiredService<GameService>().RecoverAsync();

            await app.StartAsync(cancellationToken);
            // Kestrel writes the bound port back into its listen options, which matters for port 0.
            ports.GamePort = gameListen!.IPEndPoint!.Port;
            ports.WebPort = onePort ? ports.GamePort : webListen!.IPEndPoint!.Port;
            app.Logger.LogInformation("Spinora server ready: game port {GamePort}, web port {WebPort}, data in {DataDir}",
                ports.GamePort, ports.WebPort, dataDir);
            return new SpinoraServer(app, store, loggerFactory, options, dataDir, ports.GamePort, ports.WebPort);
        }
        catch
        {
            await store.DisposeAsync();
            loggerFactory.Dispose();
            throw;
        }
    }

    private static async Task EnsureDemoPlayerAsync(Store store, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.DemoLogin)) return;
        await store.WriteAsync(db =>
        {
            if (AccountStore.FindByLogin(db, options.DemoLogin) is null)
                AccountStore.Create(db, options.DemoLogin, options.DemoPassword, options.DemoName, options.DemoBalance, options.PasswordIterations);
            return 0;
        });
    }

    /// <summary>Stops listening, ends the room clocks and sockets, and closes the database after its last write.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
            _storeLogs.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Adds a player, or for an existing login sets its balance, the way the exe's add-user does; returns the id.
    /// Throws <see cref="ArgumentException"/> for what add-user refuses.
    /// </summary>
    public async Task<long> AddUserAsync(string login, string password, string name, long balance)
    {
        if (AccountStore.CheckNewPlayer(login, name, balance, Options) is { } problem) throw new ArgumentException(problem);
        var (id, _) = await _store.WriteAsync(db => AccountStore.AddOrSetBalance(db, login, password, name.Trim(), balance, Options.PasswordIterations));
        if (id == 0) throw new ArgumentException("a new player needs a password", nameof(password));
        return id;
    }

    /// <summary>The player's balance as stored. Throws <see cref="ArgumentException"/> for an unknown id.</summary>
    public Task<long> GetBalanceAsync(long id) => Task.Run(() =>
        _store.Read(db => db.Scalar("SELECT balance FROM users WHERE id = $1", id)) as long?
            ?? throw new ArgumentException("no player " + id, nameof(id)));

    private sealed class HostedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
