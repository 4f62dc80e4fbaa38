using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Cluster;
using Spinora.Server.Endpoints;
using Spinora.Server.Games;
using Spinora.Server.Sockets;
using Spinora.Server.Storage;

namespace Spinora.Server;

/// <summary>
/// A running game server. <see cref="StartAsync(ServerOptions, CancellationToken)"/> starts it in-process (the client's embedded mode,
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
    public static Task<SpinoraServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, TimeProvider.System, cancellationToken);

    /// <summary>As above, with the clock that the rooms' cycles, sign-ins and login limits are measured by.</summary>
    public static Task<SpinoraServer> StartAsync(ServerOptions options, TimeProvider clock, CancellationToken cancellationToken = default) =>
        StartAsync(options, clock, cancellationToken, null);

    /// <summary>As above, with a further log provider.</summary>
    internal static async Task<SpinoraServer> StartAsync(ServerOptions options, TimeProvider clock, CancellationToken cancellationToken,
        ILoggerProvider? extraLog)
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
            if (level != LogLevel.None) logging.AddServerConsole();
            if (extraLog is not null) logging.AddProvider(extraLog);
            logging.SetMinimumLevel(level);
        }
        builder.Logging.ClearProviders();
        ConsoleLog(builder.Logging);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The database opens before the host exists, so it logs through a factory of its own.
        var loggerFactory = LoggerFactory.Create(ConsoleLog);

        var limits = new ConnectionLimits(options);
        var refusals = new RefusalLog(clock);
        var listeners = Listen(builder.WebHost, options, limits, refusals, loggerFactory.CreateLogger<ConnectionLimits>());

        Store store;
        try
        {
            store = Store.Open(options, loggerFactory.CreateLogger<Store>());
        }
        catch
        {
            loggerFactory.Dispose();
            throw;
        }
        var ports = new BoundPorts();
        RedisLink? redis = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(options.Bus)) redis = RedisLink.Connect(options.Bus);
            AddServices(builder.Services, options, clock, store, ports, limits, refusals);
            AddBus(builder.Services, options, clock, redis);
            var app = builder.Build();
            UsePipeline(app, options, ports);
            MapEndpoints(app);

            // The bus listens before anything is sent on it.
            app.Services.GetRequiredService<Bus>();
            await EnsureDemoPlayerAsync(store, options, listeners.Loopback);
            await app.Services.GetRequiredService<GameService>().RecoverAsync();

            await app.StartAsync(cancellationToken);
            (ports.GamePort, ports.WebPort) = listeners.BoundPorts();
            app.Logger.LogInformation("Spinora server ready: game port {GamePort}, web port {WebPort}, data in {DataDir}",
                ports.GamePort, ports.WebPort, dataDir);
            app.Logger.LogInformation("connection caps: {Connections} connections, {Sockets} sockets (open-file limit {Limit}); {PerAddress} and {SocketsPerAddress} per address",
                limits.MaxConnections, limits.MaxSockets, limits.OpenFileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown",
                limits.PerAddress, limits.SocketsPerAddress);
            return new SpinoraServer(app, store, loggerFactory, options, dataDir, ports.GamePort, ports.WebPort);
        }
        catch
        {
            await store.DisposeAsync();
            if (redis is not null) await redis.DisposeAsync();
            loggerFactory.Dispose();
            throw;
        }
    }

    /// <summary>What every front end hears and the sign-ins: in this process alone, or shared over Redis.</summary>
    private static void AddBus(IServiceCollection services, ServerOptions options, TimeProvider clock, RedisLink? redis)
    {
        if (redis is null)
        {
            services.AddSingleton(new SignIns(options, clock));
            services.AddSingleton<Bus, InProcessBus>();
            return;
        }
        AddSharedBus(services, options, clock, redis);
    }

    // Apart, so a server with its bus in this process (the one a client embeds) never loads the Redis client.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddSharedBus(IServiceCollection services, ServerOptions options, TimeProvider clock, RedisLink redis)
    {
        services.AddSingleton(redis);
        services.AddSingleton<SharedSignIns, RedisSignIns>();
        services.AddSingleton(sp => new SignIns(options, clock, sp.GetRequiredService<SharedSignIns>()));
        services.AddSingleton<Bus, RedisBus>();
    }

    /// <summary>The services every endpoint and background task is given.</summary>
    private static void AddServices(IServiceCollection services, ServerOptions options, TimeProvider clock, Store store, BoundPorts ports,
        ConnectionLimits limits, RefusalLog refusals)
    {
        // Signals belong to whoever hosts the server: the exe, or the client that embeds it.
        services.AddSingleton<IHostLifetime, HostedLifetime>();
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = options.MaxFormBytes;
            f.MultipartBodyLengthLimit = options.MaxFormBytes;
            f.KeyLengthLimit = 256;
            f.ValueCountLimit = 64;
        });
        services.AddSingleton(clock);
        services.AddSingleton(options);
        services.AddSingleton(store);
        services.AddSingleton(ports);
        services.AddSingleton<AccountStore>();
        services.AddSingleton(new LoginLimiter(options.LoginFailuresPerLogin, options.LoginFailuresPerAddress,
            TimeSpan.FromSeconds(options.LoginFailureWindowSeconds), TimeSpan.FromSeconds(options.LoginSlowdownMaxSeconds), clock,
            options.LoginFailuresPerLoginPerHour));
        services.AddSingleton<KnownAddresses>();
        services.AddSingleton(limits);
        services.AddSingleton(refusals);
        services.AddSingleton<PasswordCheck>();
        services.AddSingleton<SocketHub>();
        services.AddSingleton<RoomChains>();
        services.AddSingleton<GameService>();
        services.AddHostedService<RoomCycles>();
        services.AddHostedService<SignInSweeper>();
    }

    /// <summary>The listen options of the two ports; Kestrel writes the bound port back into them once it has started.</summary>
    private sealed class Listeners(bool loopback, bool onePort)
    {
        public ListenOptions? Game, Web;
        public bool Loopback => loopback;

        public (int Game, int Web) BoundPorts()
        {
            int game = Game!.IPEndPoint!.Port;
            return (game, onePort ? game : Web!.IPEndPoint!.Port);
        }
    }

    /// <summary>The game port and the web port (one port when both settings name the same), both under one connection cap.</summary>
    private static Listeners Listen(IWebHostBuilder webHost, ServerOptions options, ConnectionLimits limits, RefusalLog refusals, ILogger connectionLog)
    {
        var address = IPAddress.Parse(options.BindAddress);
        bool onePort = options.GamePort == options.WebPort && options.GamePort != 0;
        var listeners = new Listeners(IPAddress.IsLoopback(address), onePort);
        // A connection over the cap is dropped before anything is read from it, and one that asks for nothing is closed.
        var gate = new ConnectionGate(limits, refusals, connectionLog, TimeSpan.FromSeconds(options.IdleConnectionSeconds));
        // Under a flood of connects a short accept queue drops the SYN of a player arriving to log in, who then
        // waits a second for the retry; the system caps it anyway (somaxconn). Kestrel takes the transport
        // registered last, so the gated one stands in for its own.
        webHost.ConfigureServices((context, services) => services.AddSingleton<IConnectionListenerFactory>(sp =>
            new GatedTransportFactory(gate, sp.GetRequiredService<ILoggerFactory>(), backlog: 4096)));
        webHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxFormBytes;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.IdleConnectionSeconds);
            k.Listen(address, options.GamePort, lo => { listeners.Game = lo; ConnectionGate.Attach(lo); });
            if (!onePort) k.Listen(address, options.WebPort, lo => { listeners.Web = lo; ConnectionGate.Attach(lo); });
        });
        return listeners;
    }

    /// <summary>What every request passes through before its endpoint.</summary>
    private static void UsePipeline(WebApplication app, ServerOptions options, BoundPorts ports)
    {
        app.Use(ConnectionGate.TrackRequestAsync);
        if (options.TrustedProxyList() is { Count: > 0 } proxies)
        {
            // Only a proxy named in the settings may say who the client is.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(async (context, next) =>
        {
            // The form reader fails deep inside on a charset it cannot decode; refuse it plainly first.
            if (context.Request.HasFormContentType && Http.UnsupportedCharset(context.Request) is { } charset)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("unsupported charset " + LogText.Clip(charset, 16));
                return;
            }
            await next(context);
        });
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
    }

    /// <summary>Every endpoint, by area, into the groups of its port and prefix.</summary>
    private static void MapEndpoints(WebApplication app)
    {
        var routes = Routes.Map(app);
        routes.MapAccountEndpoints();
        routes.MapGameEndpoints();
        routes.MapAdminEndpoints();
        routes.MapRoomSocket();
        routes.MapFairnessEndpoints();
    }

    /// <summary>
    /// Creates the demo player when it is missing. Beyond loopback the demo must not keep the well-known password:
    /// a demo player made earlier with it takes the configured one, and with no other configured the start is refused.
    /// </summary>
    private static async Task EnsureDemoPlayerAsync(Store store, ServerOptions options, bool loopback)
    {
        string demoLogin = string.IsNullOrEmpty(options.DemoLogin) ? ServerOptions.DefaultDemoLogin : options.DemoLogin;
        bool refused = await store.WriteAsync(db =>
        {
            // Front ends starting together create the demo player once.
            if (db.Postgres) db.Exec("SELECT pg_advisory_xact_lock(" + Schema.StartupLock + ")");
            var existing = AccountStore.FindByLogin(db, demoLogin);
            if (existing is null)
            {
                if (!string.IsNullOrEmpty(options.DemoLogin))
                    AccountStore.Create(db, options.DemoLogin, options.DemoPassword, options.DemoName, options.DemoBalance, options.PasswordIterations);
                return false;
            }
            if (loopback || !PasswordHasher.Verify(ServerOptions.DefaultDemoPassword, existing.Salt, existing.Hash, existing.Iterations)) return false;
            if (string.IsNullOrEmpty(options.DemoLogin) || options.DemoPassword == ServerOptions.DefaultDemoPassword) return true;
            AccountStore.SetPassword(db, existing.Id, options.DemoPassword, options.PasswordIterations);
            return false;
        });
        if (refused)
            throw new InvalidOperationException($"the player \"{demoLogin}\" still has the default password and the server is bound beyond loopback: "
                + "set DemoLogin to it and DemoPassword to a password of your own (--DemoPassword P, SPINORA_SERVER_DemoPassword, or server-settings.json)");
    }

    /// <summary>Stops listening, ends the room clocks and sockets, and closes the database after its last write.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        var redis = _app.Services.GetService<RedisLink>();
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
            if (redis is not null) await redis.DisposeAsync();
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
        long id;
        try
        {
            (id, _) = await _store.WriteAsync(db => AccountStore.AddOrSetBalance(db, login, password, name.Trim(), balance, Options.PasswordIterations, Options.MaxBalance));
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException)
        {
            throw new ArgumentException(e.Message, nameof(balance), e);
        }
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
