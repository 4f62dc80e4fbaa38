/*
 * Runs a real server inside the test process and gives tests the tools to drive it from outside:
 * HTTP calls, WebSocket clients, a clock moved by hand and a log collector. ServerFixture starts
 * the server in InitializeAsync, once its Configure and PrepareAsync hooks have adjusted the
 * options; until then Server is null. NewPlayerAsync writes an account straight to the store, then
 * signs in over HTTP through Api, and the id it returns serves to identify a TestSocket and to
 * place the bets that BetForm encodes. TestSocket reads in the background into a channel, and its
 * waits take messages out of that channel in order of arrival.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Spinora.Rules;
using Spinora.Server.Accounts;
using Spinora.Server.Storage;

namespace Spinora.Server.Tests;

/// <summary>A server on free loopback ports in a fresh data folder, with cheap hashing for tests.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Shared by all fixtures in the process and raised with Interlocked, so numbers do not repeat
    /// when test classes run in parallel.
    /// </summary>
    private static int _logins;

    public SpinoraServer Server { get; private set; } = null!;
    /// <summary>
    /// A random name per fixture, so servers running side by side keep separate files; DisposeAsync
    /// deletes the folder.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "spinora-test-" + Guid.NewGuid().ToString("N"));
    public const string OperatorToken = "test-operator-token";

    /// <summary>
    /// Port 0 lets the system pick a free port; clients read the real one from the server's
    /// GamePort and WebPort. Test clients mostly share one loopback address, so the failure limit
    /// per address is set far out of reach, while the limit of 3 per login can be hit within one
    /// test.
    /// </summary>
    public static ServerOptions TestOptions(string dataDir) => new()
    {
        GamePort = 0,
        WebPort = 0,
        DataDir = dataDir,
        PasswordIterations = 1000,
        LoginFailuresPerLogin = 3,
        LoginFailuresPerAddress = 100_000,
        OperatorToken = OperatorToken,
        IdentifyTimeoutSeconds = 1,
        LogLevel = "Warning",
        // These tests' clients send their bets at once, with no 2 s wait after the 25 mark.
        MinBetWindowSeconds = 0,
    };

    /// <summary>
    /// Runs before the database is chosen, so a database set here is replaced when the environment
    /// asks for PostgreSQL.
    /// </summary>
    protected virtual void Configure(ServerOptions options) { }

    /// <summary>Settings that need a wait to make, such as a fresh PostgreSQL database.</summary>
    protected virtual Task PrepareAsync(ServerOptions options) => Task.CompletedTask;

    /// <summary>The clock of sign-ins and login limits; a fixture may hold it still and move it by hand.</summary>
    public virtual TimeProvider Clock => TimeProvider.System;

    /// <summary>Every log line the server writes, when a fixture asks for them.</summary>
    public LogCapture? Logs { get; protected init; }

    public async Task InitializeAsync()
    {
        var options = TestOptions(DataDir);
        Configure(options);
        // SPINORA_TEST_ENGINE=postgres runs every server test on a fresh PostgreSQL database of its own.
        if (Environment.GetEnvironmentVariable("SPINORA_TEST_ENGINE") == "postgres" && Engines.RealEngines.PostgresMissing is null)
            options.Database = await Engines.RealEngines.NewPostgresDatabaseAsync();
        // The last hook before the start: what it sets wins over both Configure and the
        // environment's database.
        await PrepareAsync(options);
        Server = await SpinoraServer.StartAsync(options, Clock, default, Logs);
    }

    internal T Service<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    /// <summary>
    /// The server stops first, so that it no longer works in the folder being deleted. An
    /// IOException, such as one from a file still held open, leaves the folder behind instead of
    /// failing the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A new wrapper on each access is cheap, because without a client of its own it uses the
    /// shared Http.
    /// </summary>
    public Api Api => new(Server);

    /// <summary>A fresh player, signed in through the real login.</summary>
    public async Task<Player> NewPlayerAsync(long balance = 10_000, string password = "secret")
    {
        string login = $"p{Interlocked.Increment(ref _logins)}-{Guid.NewGuid():N}@test";
        await CreateAsync(Server, login, password, balance);
        var (status, body) = await Api.LoginAsync(login, password);
        Assert.Equal(HttpStatusCode.OK, status);
        // The login reply is a comma-separated line with the player's id first, so "42,..." gives
        // 42.
        return new Player(long.Parse(body.Split(',')[0], CultureInfo.InvariantCulture), login, password);
    }

    /// <summary>
    /// Static and given its server, so a test that starts a server of its own can add players too.
    /// It goes to the store directly, not through an HTTP endpoint.
    /// </summary>
    public static Task<(long Id, bool Created)> CreateAsync(SpinoraServer server, string login, string password, long balance, string name = "Tester") =>
        server.Services.GetRequiredService<Store>().WriteAsync(db =>
            AccountStore.CreateOrSetBalance(db, login, password, name, balance, 1000));

    /// <summary>Waits until the player has exactly <paramref name="count"/> registered sockets.</summary>
    public async Task WaitForSocketsAsync(long playerId, int count)
    {
        var hub = Server.Services.GetRequiredService<Spinora.Server.Sockets.SocketHub>();
        // Registration follows each socket's identification; thousands of them on a busy machine take seconds.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (hub.CountFor(playerId) != count && DateTime.UtcNow < until) await Task.Delay(10);
        // The count is read again after the loop, so running out of time fails with the expected
        // and actual counts. The match is exact, so this also waits for sockets to go away.
        Assert.Equal(count, hub.CountFor(playerId));
    }

    internal T Read<T>(Func<Db, T> read) => Server.Services.GetRequiredService<Store>().Read(read);

    /// <summary>
    /// The cast unboxes, so the query must return exactly a long; another integer type would throw.
    /// </summary>
    public long Balance(long id) => Read(db => (long)db.Scalar("SELECT balance FROM users WHERE id = $1", id)!);
}

public sealed record Player(long Id, string Login, string Password);

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts one day in, so a timestamp minus any period up to a day stays non-negative.
    /// </summary>
    private long _ticks = TimeSpan.TicksPerDay;

    /// <summary>
    /// One timestamp unit is one tick, so advancing by 5 seconds adds 50,000,000 to the timestamp,
    /// which TimeProvider turns back into 5 seconds.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    /// <summary>
    /// Built on the same counter as the timestamp, so wall time and elapsed time move together.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());
    /// <summary>
    /// Moves only the readings of this clock. CreateTimer is not overridden, so timers made from it
    /// still run on real time.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Collects the server's formatted log lines.</summary>
public sealed class LogCapture : Microsoft.Extensions.Logging.ILoggerProvider
{
    /// <summary>
    /// Concurrent, because server threads log while a test reads.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);
    /// <summary>
    /// Nothing to release, and the lines stay readable after the server has disposed its providers.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogCapture owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        /// <summary>
        /// Keeps just the formatted message: level, category and event id are dropped. The
        /// exception reaches the formatter, but the default one of the logging extensions leaves it
        /// out of the text.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter) => owner.Lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>The client's side of the HTTP endpoints.</summary>
public sealed class Api(SpinoraServer server, HttpClient? client = null)
{
    /// <summary>
    /// Shared so that tests reuse pooled connections. With 256 requests already running against one
    /// port, the next waits for a free connection.
    /// </summary>
    public static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });

    private HttpClient Client => client ?? Http;

    /// <summary>A client whose connections come from another loopback address (all of 127/8 is loopback).</summary>
    public static Api From(SpinoraServer server, string localAddress) => new(server, FromAddress(localAddress));

    public static HttpClient FromAddress(string localAddress) => new(FromAddressHandler(localAddress));

    /// <summary>
    /// The handler has no setting for a local address, so it is given its own way to connect. The
    /// address must be IPv4, to match the socket's family.
    /// </summary>
    public static SocketsHttpHandler FromAddressHandler(string localAddress) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server will see; port 0
                // leaves the port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it with the connection.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream owns the socket yet after a failed bind or connect, so it has to be
                // released here.
                socket.Dispose();
                throw;
            }
        },
    };

    public Task<(HttpStatusCode Status, string Body)> GameAsync(string path, params (string, string)[] fields) => PostAsync(Client, server.GamePort, path, fields);

    public Task<(HttpStatusCode Status, string Body)> WebAsync(string path, params (string, string)[] fields) => PostAsync(Client, server.WebPort, path, fields);

    public static Task<(HttpStatusCode Status, string Body)> PostAsync(int port, string path, (string, string)[] fields, string? bearer = null) =>
        PostAsync(Http, port, path, fields, bearer);

    /// <summary>
    /// An error status is returned with its body for the test to check; it does not throw. An
    /// exception means the exchange itself failed. The path must start with a slash, since it
    /// follows the port directly.
    /// </summary>
    public static async Task<(HttpStatusCode Status, string Body)> PostAsync(HttpClient http, int port, string path, (string, string)[] fields, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}{path}")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // With null no Authorization header is sent at all, which differs from sending a wrong
        // token.
        if (bearer is not null) request.Headers.Authorization = new("Bearer", bearer);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> LoginAsync(string login, string password) =>
        GameAsync("/users/login", ("email", login), ("password", password));

    public Task<(HttpStatusCode Status, string Body)> BetAsync(long id, string gameType, params (string Key, float Amount)[] placements) =>
        GameAsync("/roulette/outcome/spin", BetForm.Build(id, gameType, placements));

    public Task<(HttpStatusCode Status, string Body)> AdminAsync(string? bearer, params (string, string)[] fields) =>
        PostAsync(Client, server.WebPort, "/admin/balance", fields, bearer);
}

/// <summary>Builds the bets request the way the client's stored records do, in single precision.</summary>
public static class BetForm
{
    /// <summary>
    /// Seven significant digits hide single-precision noise: 10 split three ways is written
    /// 3.333333. From ten million up the text turns to exponent form, 1E+07.
    /// </summary>
    public static string G(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits each stake evenly over the numbers its key covers and sums the shares per number.
    /// With ("red", 10) and ("7", 10), red covers 18 numbers and adds about 0.5555556 to each in
    /// side, while 7 adds 10 to its own number in inside; total_bet is "20.00".
    /// </summary>
    public static (string, string)[] Build(long id, string gameType, params (string Key, float Amount)[] placements)
    {
        var table = TableLayout.ForGameType(gameType);
        var inside = new float[38];
        var side = new float[38];
        var bets = new StringBuilder();
        float total = 0;
        foreach (var (key, amount) in placements)
        {
            // An unknown key covers no numbers. The division below then gives infinity rather than
            // an exception, and the loop never uses it, so the key still goes out in bets and
            // total_bet and a test can send a bad one.
            var numbers = table.Spaces.TryGetValue(key, out var n) ? n : [];
            float share = amount / numbers.Count;
            // Keys covering fewer than five numbers count as inside bets, the rest as side bets.
            foreach (int number in numbers) (numbers.Count < 5 ? inside : side)[number] += share;
            // Each placement goes in front of the earlier ones and keeps its comma: red, then 7,
            // gives "7:10,red:10,".
            bets.Insert(0, key + ":" + G(amount) + ",");
            total += amount;
        }
        return
        [
            ("customer_id", id.ToString(CultureInfo.InvariantCulture)),
            ("total_bet", total.ToString("F2", CultureInfo.InvariantCulture)),
            ("game_type", gameType),
            ("bets", bets.ToString()),
            ("bets_key_values", Summary(inside)),
            ("bets_key_values_sidebets", Summary(side)),
        ];
    }

    /// <summary>
    /// Writes all of 0 to 36 in order, zeros included: "0:0,1:0,...".
    /// </summary>
    public static string Summary(float[] perNumber) =>
        string.Join(',', Enumerable.Range(0, 37).Select(n => n.ToString(CultureInfo.InvariantCulture) + ":" + G(perNumber[n])));
}

/// <summary>A client socket that collects every text message with its arrival.</summary>
public sealed class TestSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Unbounded, so the receive loop never has to wait for the test to read.
    /// </summary>
    private readonly System.Threading.Channels.Channel<string> _messages = System.Threading.Channels.Channel.CreateUnbounded<string>();
    private Task _receiving = Task.CompletedTask;
    /// <summary>
    /// Set when a local address was given. It carries the connection, so it is disposed after the
    /// socket.
    /// </summary>
    private HttpMessageInvoker? _invoker;

    public WebSocketState State => _socket.State;
    /// <summary>
    /// Completes when the connection ends, so a test can await the server closing it.
    /// </summary>
    public Task Receiving => _receiving;

    /// <summary>Connects (from another loopback address when one is given) and identifies when an id is given.</summary>
    public static Task<TestSocket> ConnectAsync(SpinoraServer server, long? identifyAs = null, string? fromAddress = null) =>
        ConnectAsync(server.GamePort, identifyAs, fromAddress);

    /// <summary>As above, to a game port of a server in another process (or a proxy).</summary>
    public static async Task<TestSocket> ConnectAsync(int gamePort, long? identifyAs = null, string? fromAddress = null)
    {
        var socket = new TestSocket();
        var uri = new Uri($"ws://127.0.0.1:{gamePort}");
        if (fromAddress is null) await socket._socket.ConnectAsync(uri, CancellationToken.None);
        else
        {
            socket._invoker = new HttpMessageInvoker(Api.FromAddressHandler(fromAddress));
            await socket._socket.ConnectAsync(uri, socket._invoker, CancellationToken.None);
        }
        // Starts before identifying, so the server's answers are already being collected.
        socket._receiving = socket.ReceiveLoopAsync();
        // Returns once the id is sent, not once the server has registered it; WaitForSocketsAsync
        // covers that gap.
        if (identifyAs is { } id) await socket.IdentifyAsync(id);
        return socket;
    }

    public Task IdentifyAsync(long id) => SendAsync($"{{\"event_type\":\"user_socket_id\", \"data\":{id}}}");

    public Task SendAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Runs until a close message or a broken connection. Completing the channel at the end makes a
    /// pending wait return null at once instead of using up its time.
    /// </summary>
    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                _messages.Writer.TryWrite(Encoding.UTF8.GetString(buffer, 0, result.Count));
            }
        }
        catch (WebSocketException) { }
        finally { _messages.Writer.TryComplete(); }
    }

    /// <summary>The next message that matches, or null when none came in time or the socket closed.</summary>
    public async Task<string?> WaitForAsync(Func<string, bool> match, double seconds = 10, List<string>? seen = null)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            // Becomes false when the channel is completed and empty, which is how a closed socket
            // ends the wait.
            while (await _messages.Reader.WaitToReadAsync(cts.Token))
                while (_messages.Reader.TryRead(out var message))
                {
                    // Messages are used up whether they match or not, so the next wait starts
                    // after this one; seen keeps those passed over.
                    seen?.Add(message);
                    if (match(message)) return message;
                }
        }
        catch (OperationCanceledException) { }
        return null;
    }

    /// <summary>Whether the server sends nothing that matches within the time given.</summary>
    public async Task<bool> StaysQuietAsync(Func<string, bool> match, double seconds) => await WaitForAsync(match, seconds) is null;

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The close handshake is valid on an open connection; after a close or a break there
            // is nothing left to say.
            if (_socket.State == WebSocketState.Open)
            {
                // Bounds the wait for a server that does not answer the close.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
        _invoker?.Dispose();
    }
}
