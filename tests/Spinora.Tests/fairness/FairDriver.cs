using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Spinora.Rules;
using Spinora.Server;

namespace Spinora.Tests;

/// <summary>
/// Plays one player's rounds over HTTP the way the room does (the bets request, the fairness endpoints) and feeds
/// every reply to the client's verifiers. The ports may be the real server's or those of a tampering server in front of it.
/// </summary>
public sealed class FairDriver(long id, int gamePort, int webPort)
{
    public static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });

    public long Id => id;
    public ManualVerifier Manual { get; } = new();

    public static async Task<long> NewPlayerAsync(SpinoraServer server, long balance = 10_000_000)
    {
        string login = "fair-" + Guid.NewGuid().ToString("N")[..12] + "@test";
        long id = await server.AddUserAsync(login, "pw", "Fair", balance);
        var (status, _) = await PostAsync(server.GamePort, "/users/login", ("email", login), ("password", "pw"));
        Assert.Equal(HttpStatusCode.OK, status);
        return id;
    }

    public static async Task<(HttpStatusCode Status, string Body)> PostAsync(int port, string path, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await Http.PostAsync($"http://127.0.0.1:{port}{path}", content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string query)
    {
        using var response = await Http.GetAsync($"http://127.0.0.1:{webPort}/spinora/api/fairness/{query}");
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    string Id10 => id.ToString(CultureInfo.InvariantCulture);

    public async Task<SeedInfo> SeedAsync()
    {
        var (status, body) = await GetAsync("seed?id=" + Id10);
        Assert.Equal(HttpStatusCode.OK, status);
        return FairnessReplies.Seed(body) ?? throw new InvalidDataException(body);
    }

    /// <summary>A fresh client seed of our own, as the room sets one at its first manual round and after every rotation.</summary>
    public async Task NewClientSeedAsync()
    {
        string clientSeed = Fairness.NewClientSeed();
        var (status, body) = await PostAsync(webPort, "/spinora/api/fairness/client-seed", ("id", Id10), ("client_seed", clientSeed));
        Assert.Equal(HttpStatusCode.OK, status);
        Manual.ClientSeedSet(clientSeed, FairnessReplies.Seed(body) ?? throw new InvalidDataException(body));
    }

    /// <summary>One manual round: a straight bet of 1 on 17, then the record of its number under the seed held.</summary>
    public async Task<int> PlayManualAsync(string room)
    {
        var (status, body) = await PostAsync(gamePort, "/roulette/outcome/spin",
            ("customer_id", Id10), ("total_bet", "1.00"), ("game_type", room), ("bets", "17:1,"),
            ("bets_key_values", string.Join(',', Enumerable.Range(0, 37).Select(n => n + ":" + (n == 17 ? "1" : "0")))),
            ("bets_key_values_sidebets", string.Join(',', Enumerable.Range(0, 37).Select(n => n + ":0"))));
        Assert.True(status == HttpStatusCode.OK, body);
        int number = int.Parse(body.Split(':')[0], CultureInfo.InvariantCulture);
        // As the room does: the round's proof under what was held, then the seed held now.
        var held = Manual.Held!;
        var (proofStatus, proofBody) = await GetAsync($"game?id={Id10}&commitment={held.Commitment}&nonce={held.Nonce}");
        Manual.Stored(room, number, proofStatus == HttpStatusCode.OK ? FairnessReplies.Manual(proofBody) : null);
        Manual.Hold(await SeedAsync());
        return number;
    }

    public async Task<IReadOnlyList<FairnessCheck>> RotateAsync()
    {
        var (status, body) = await PostAsync(webPort, "/spinora/api/fairness/rotate", ("id", Id10));
        Assert.Equal(HttpStatusCode.OK, status);
        var checks = Manual.Rotated(FairnessReplies.Rotate(body) ?? throw new InvalidDataException(body));
        await NewClientSeedAsync();
        return checks;
    }

    /// <summary>Plays <paramref name="rounds"/> manual rounds with a rotation every <paramref name="rotateEvery"/>.</summary>
    public async Task PlayManualRoundsAsync(string room, int rounds, int rotateEvery)
    {
        Manual.Hold(await SeedAsync());
        await NewClientSeedAsync();
        for (int i = 1; i <= rounds; i++)
        {
            await PlayManualAsync(room);
            if (i % rotateEvery == 0) await RotateAsync();
        }
    }

    public async Task<ChainInfo> ChainAsync(string room)
    {
        var (status, body) = await GetAsync($"chain?id={Id10}&room={room}");
        Assert.Equal(HttpStatusCode.OK, status);
        return FairnessReplies.Chain(body) ?? throw new InvalidDataException(body);
    }

    /// <summary>
    /// Follows a timed room for <paramref name="cycles"/> outcomes the way the room's monitor does: the chain as it opens,
    /// the open cycle's proof at once when it is drawn already, then after every outcome the proofs due, voided ones included.
    /// </summary>
    public async Task<ChainVerifier> FollowRoomAsync(SpinoraServer server, string room, int cycles, Action<ChainVerifier>? afterEach = null)
    {
        var chain = new ChainVerifier();
        await using var socket = await RoomSocket.ConnectAsync(server.GamePort, id);
        Assert.True(chain.Open(await ChainAsync(room)));
        await CatchUpAsync(chain, room, null);
        string outcomeName = GameTypes.OutcomeName(room) + ",";
        for (int seen = 0; seen < cycles;)
        {
            string message = await socket.NextAsync(TimeSpan.FromSeconds(30)) ?? throw new TimeoutException("no outcome in room " + room);
            if (!message.StartsWith(outcomeName, StringComparison.Ordinal)) continue;
            int shown = int.Parse(message[outcomeName.Length..], CultureInfo.InvariantCulture);
            await CatchUpAsync(chain, room, shown);
            seen++;
            afterEach?.Invoke(chain);
        }
        return chain;
    }

    // Proofs from the one due: voided ones are checked as they come, the first drawn one against the number shown.
    async Task CatchUpAsync(ChainVerifier chain, string room, int? shown)
    {
        for (int guard = 0; guard < 1000; guard++)
        {
            var (status, body) = await GetAsync($"game?id={Id10}&room={room}&round={chain.Next}&chain={chain.Chain}");
            // The cycle due is not drawn: a number shown now is the one of the cycle checked as the room opened.
            if (status is HttpStatusCode.Conflict or HttpStatusCode.NotFound && shown is { } number && chain.Claim(number) is not null) return;
            if (status == HttpStatusCode.Conflict)
            {
                if (shown is null) return;
                // Shown but not yet published: the draw's commit and the broadcast are a moment apart at most.
                await Task.Delay(5);
                continue;
            }
            if (status == HttpStatusCode.NotFound)
            {
                var info = await ChainAsync(room);
                // A newer chain listed after the held one: the held one is used up.
                if (info.Chains.SkipWhile(c => c.Chain != chain.Chain).Skip(1).Any() && chain.Continue(info) is null) continue;
                if (shown is null) return;
                chain.Missing(chain.Next, "the server has no proof of the cycle due after a result");
                return;
            }
            var proof = FairnessReplies.Round(body);
            if (proof is null)
            {
                chain.Missing(chain.Next, "the proof cannot be read: " + body);
                return;
            }
            var check = chain.Check(proof, proof.Voided ? null : shown);
            if (!check.Ok || (!proof.Voided && shown is not null)) return;
        }
        throw new InvalidOperationException("no end to the proofs of room " + room);
    }
}

/// <summary>A room socket that identifies as the player and hands over every text message in order.</summary>
public sealed class RoomSocket : IAsyncDisposable
{
    readonly ClientWebSocket _socket = new();
    readonly System.Threading.Channels.Channel<string> _messages = System.Threading.Channels.Channel.CreateUnbounded<string>();
    Task _receiving = Task.CompletedTask;

    public static async Task<RoomSocket> ConnectAsync(int port, long id)
    {
        var socket = new RoomSocket();
        await socket._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), CancellationToken.None);
        socket._receiving = socket.ReceiveAsync();
        await socket._socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{id}}}"), WebSocketMessageType.Text, true, CancellationToken.None);
        return socket;
    }

    async Task ReceiveAsync()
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

    public async Task<string?> NextAsync(TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        try
        {
            return await _messages.Reader.ReadAsync(cts.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
        await _receiving;
    }
}
