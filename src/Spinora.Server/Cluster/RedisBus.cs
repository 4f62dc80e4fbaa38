using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Sockets;
using StackExchange.Redis;

namespace Spinora.Server.Cluster;

/// <summary>
/// The connection to the Redis that front ends share. Its keys and its one channel start with "spinora:" and the
/// configuration's channel prefix, so several clusters can share one Redis.
/// </summary>
internal sealed class RedisLink : IAsyncDisposable
{
    public ConnectionMultiplexer Connection { get; }
    public IDatabase Db { get; }
    public string Prefix { get; }

    /// <summary>Names this process on the bus, so it skips its own messages and knows its own leases; it starts with
    /// the process id, so an operator can tell which process holds a room.</summary>
    public string Node { get; } = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];

    private RedisLink(ConnectionMultiplexer connection, string prefix)
    {
        Connection = connection;
        Db = connection.GetDatabase();
        Prefix = prefix;
    }

    public static RedisLink Connect(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        string prefix = "spinora:" + (options.ChannelPrefix is { } given && !given.IsNullOrEmpty ? given.ToString() + ":" : "");
        options.ChannelPrefix = default;
        // A front end that cannot reach the bus must not start as if it were alone.
        options.AbortOnConnectFail = true;
        return new RedisLink(ConnectionMultiplexer.Connect(options), prefix);
    }

    public RedisKey Key(string name) => Prefix + name;

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}

/// <summary>Sign-ins in Redis: "generation|address" under the player's key, lapsing with the key.</summary>
internal sealed class RedisSignIns(RedisLink link) : SharedSignIns
{
    private const string SignInScript = """
        local g = redis.call('INCR', KEYS[2])
        redis.call('SET', KEYS[1], g .. '|' .. ARGV[1], 'PX', ARGV[2])
        return g
        """;

    // Acts only while the stored sign-in is still of the given generation.
    private const string RenewScript = """
        local v = redis.call('GET', KEYS[1])
        if v and string.sub(v, 1, string.len(ARGV[1]) + 1) == ARGV[1] .. '|' then redis.call('PEXPIRE', KEYS[1], ARGV[2]) return 1 end
        return 0
        """;

    private const string RemoveScript = """
        local v = redis.call('GET', KEYS[1])
        if v and string.sub(v, 1, string.len(ARGV[1]) + 1) == ARGV[1] .. '|' then redis.call('DEL', KEYS[1]) return 1 end
        return 0
        """;

    private RedisKey KeyOf(long id) => link.Key("signin:" + id.ToString(CultureInfo.InvariantCulture));

    private static long Ms(TimeSpan span) => (long)Math.Ceiling(span.TotalMilliseconds);

    // Asked without holding a thread: a burst of logins each waiting on Redis would otherwise take every pool thread
    // while the replies wait for one, and the logins fail after the client's timeout.
    public override async Task<long> SignInAsync(long id, string address, TimeSpan grace) =>
        (long)await link.Db.ScriptEvaluateAsync(SignInScript, [KeyOf(id), link.Key("signin-generation")], [address, Ms(grace)]).ConfigureAwait(false);

    public override (string Address, long Generation)? Find(long id) => Parse(link.Db.StringGet(KeyOf(id)));

    public override async Task<(string Address, long Generation)?> FindAsync(long id) => Parse(await link.Db.StringGetAsync(KeyOf(id)).ConfigureAwait(false));

    private static (string Address, long Generation)? Parse(string? value)
    {
        if (value is null) return null;
        int bar = value.IndexOf('|');
        if (bar <= 0 || !long.TryParse(value.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out long generation)) return null;
        return (value[(bar + 1)..], generation);
    }

    public override void Renew(long id, long generation, TimeSpan grace) =>
        link.Db.ScriptEvaluate(RenewScript, [KeyOf(id)], [generation, Ms(grace)], CommandFlags.FireAndForget);

    public override async Task RemoveAsync(long id, long generation) =>
        await link.Db.ScriptEvaluateAsync(RemoveScript, [KeyOf(id)], [generation]).ConfigureAwait(false);
}

/// <summary>
/// The bus over Redis. Every message goes out on one channel, read in order, as "node|kind|player|generation|text";
/// each front end delivers it to its own sockets. A front end delivers its own broadcasts when they come back (and
/// what it sent a player meanwhile after them), its other messages at once. Room leases are keys holding the node's name that lapse unless renewed.
/// </summary>
internal sealed class RedisBus : Bus
{
    // A lease is "node|term"; each taking of a lapsed lease takes a term above the room's last, at least the Redis
    // clock's milliseconds, so terms also pass those of a front end that ran alone before.
    private const string HoldScript = """
        local v = redis.call('GET', KEYS[1])
        local term
        if v == false then
            local now = redis.call('TIME')
            term = math.max(tonumber(redis.call('GET', KEYS[3]) or '0') + 1, tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000))
            redis.call('SET', KEYS[3], string.format('%d', term))
            redis.call('SET', KEYS[1], ARGV[1] .. '|' .. string.format('%d', term), 'PX', ARGV[2])
        else
            local bar = string.find(v, '|', 1, true)
            if bar == nil or string.sub(v, 1, bar - 1) ~= ARGV[1] then return 0 end
            term = tonumber(string.sub(v, bar + 1))
            redis.call('PEXPIRE', KEYS[1], ARGV[2])
        end
        if ARGV[3] ~= '' then redis.call('SET', KEYS[2], ARGV[3]) end
        return term
        """;

    private const string ReleaseScript = """
        local v = redis.call('GET', KEYS[1])
        if v and string.sub(v, 1, string.len(ARGV[1]) + 1) == ARGV[1] .. '|' then redis.call('DEL', KEYS[1]) return 1 end
        return 0
        """;

    private readonly RedisLink _link;
    private readonly SocketHub _hub;
    private readonly SignIns _signIns;
    private readonly ILogger<RedisBus> _log;
    private readonly RedisChannel _channel;
    private readonly ChannelMessageQueue _queue;
    private readonly RedisSignIns _shared;

    public RedisBus(RedisLink link, SocketHub hub, SignIns signIns, SharedSignIns shared, ILogger<RedisBus> log)
    {
        _link = link;
        _hub = hub;
        _signIns = signIns;
        _shared = (RedisSignIns)shared;
        _log = log;
        _channel = RedisChannel.Literal(link.Prefix + "bus");
        _queue = link.Connection.GetSubscriber().Subscribe(_channel);
        _queue.OnMessage(message => Deliver(message.Message.ToString()));
        _late = new Timer(_ => DeliverLate(), null, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(20));
    }

    public override SharedSignIns? SignIns => _shared;

    private void Publish(char kind, long playerId, long generation, string text) =>
        _link.Connection.GetSubscriber().Publish(_channel,
            string.Create(CultureInfo.InvariantCulture, $"{_link.Node}|{kind}|{playerId}|{generation}|{text}"), CommandFlags.FireAndForget);

    // This front end's own broadcasts reach its sockets when they come back from Redis, the moment the other front
    // ends get them, rather than a relay earlier; a player's message sent meanwhile waits behind them, so the order of
    // one socket's messages stays as sent. One that does not come back in time is delivered without its echo.
    private static readonly TimeSpan EchoWait = TimeSpan.FromMilliseconds(50);
    private readonly object _ownGate = new(); // guards _own and _sequence
    private readonly object _deliverGate = new(); // one delivery of own messages at a time, in order
    private readonly Queue<Own> _own = new();
    private long _sequence;
    private readonly Timer _late;

    /// <summary>An own message waiting for its echo: to every socket (player 0) or to one player's.</summary>
    private readonly record struct Own(long Sequence, long Player, string Text, long Stamp);

    public override void Broadcast(string text)
    {
        long sequence;
        lock (_ownGate)
        {
            sequence = ++_sequence;
            _own.Enqueue(new Own(sequence, 0, text, Stopwatch.GetTimestamp()));
        }
        // The sequence rides in the generation field, which a broadcast does not use elsewhere.
        Publish('A', 0, sequence, text);
    }

    public override int SendTo(long playerId, string text)
    {
        bool queued = false;
        lock (_ownGate)
            if (_own.Count > 0)
            {
                _own.Enqueue(new Own(_sequence, playerId, text, Stopwatch.GetTimestamp()));
                queued = true;
            }
        int here = queued ? _hub.CountFor(playerId) : _hub.SendTo(playerId, text);
        Publish('P', playerId, 0, text);
        return here;
    }

    // Delivers, in order, the own messages up to the given sequence or queued before the given time. A message stays
    // queued while it is delivered, so a player's message sent meanwhile waits behind it.
    private void DeliverOwn(long upTo, long queuedBefore)
    {
        lock (_deliverGate)
            while (true)
            {
                Own next;
                lock (_ownGate)
                    if (!_own.TryPeek(out next) || (next.Sequence > upTo && next.Stamp > queuedBefore)) return;
                try
                {
                    if (next.Player == 0) _hub.Broadcast(next.Text);
                    else _hub.SendTo(next.Player, next.Text);
                }
                finally
                {
                    lock (_ownGate) _own.Dequeue();
                }
            }
    }

    private void DeliverLate()
    {
        try { DeliverOwn(0, Stopwatch.GetTimestamp() - (long)(EchoWait.TotalSeconds * Stopwatch.Frequency)); }
        catch (Exception e) { _log.LogWarning(e, "an own bus message could not be delivered"); }
    }

    public override int Kick(long playerId, long generation)
    {
        int kicked = _hub.KickBefore(playerId, generation);
        Publish('K', playerId, generation, "");
        return kicked;
    }

    public override void SignedOut(long playerId) => Publish('O', playerId, 0, "");

    // A message of the bus; one that does not parse is dropped.
    private void Deliver(string message)
    {
        try
        {
            var parts = message.Split('|', 5);
            if (parts.Length != 5 || parts[1].Length != 1) return;
            if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
                || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long generation)) return;
            if (parts[0] == _link.Node)
            {
                // An own broadcast is back: it and what waited behind it go to this front end's sockets now.
                if (parts[1][0] == 'A') DeliverOwn(generation, long.MinValue);
                return;
            }
            switch (parts[1][0])
            {
                case 'A': _hub.Broadcast(parts[4]); break;
                case 'P': _hub.SendTo(player, parts[4]); break;
                case 'K':
                    _signIns.Forget(player, generation, signedOut: false);
                    _hub.KickBefore(player, generation);
                    break;
                case 'O': _signIns.Forget(player, long.MaxValue, signedOut: true); break;
            }
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "a bus message could not be delivered");
        }
    }

    private static string Ms(TimeSpan span) => ((long)Math.Ceiling(span.TotalMilliseconds)).ToString(CultureInfo.InvariantCulture);

    public override async Task<long> HoldAsync(string room, TimeSpan life, RoomState? state)
    {
        string recorded = state is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.RoundId},{s.Counter}") : "";
        var result = await _link.Db.ScriptEvaluateAsync(HoldScript, [_link.Key("lease:" + room), _link.Key("room:" + room), _link.Key("term:" + room)],
            [_link.Node, Ms(life), recorded]).ConfigureAwait(false);
        return (long)result;
    }

    public override async Task<RoomState?> LastStateAsync(string room)
    {
        string? value = await _link.Db.StringGetAsync(_link.Key("room:" + room)).ConfigureAwait(false);
        var parts = value?.Split(',');
        if (parts is not { Length: 2 }
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long round)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int counter)) return null;
        return new RoomState(round, counter);
    }

    public override async Task ReleaseAsync(string room) =>
        await _link.Db.ScriptEvaluateAsync(ReleaseScript, [_link.Key("lease:" + room)], [_link.Node]).ConfigureAwait(false);

    public override async ValueTask DisposeAsync()
    {
        await _late.DisposeAsync().ConfigureAwait(false);
        try { await _queue.UnsubscribeAsync().ConfigureAwait(false); } catch (RedisException) { }
    }
}
