using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;

namespace Spinora.Server.Sockets;

/// <summary>
/// The registered sockets, by player. A socket is registered by its first identification that names a player
/// signed in from the socket's address, and keeps that player for good; it then receives the pushes: every
/// timed room's counters and outcomes, and its player's balance, win and kick. Registering costs the same
/// however many sockets there are; the broadcast list is rebuilt by the broadcaster when it changed, never
/// under the lock that a login's kick takes.
/// </summary>
internal sealed class SocketHub
{
    private readonly object _gate = new(); // guards _byPlayer and every socket's PlayerId; held only for O(1) work
    private readonly Dictionary<long, HashSet<PlayerSocket>> _byPlayer = new();
    private readonly ConcurrentDictionary<PlayerSocket, byte> _registered = new();
    private readonly SignIns _signIns;
    private readonly ILogger<SocketHub> _log;
    private readonly RefusalLog _refusals;
    private int _version;
    private Snapshot _snapshot = new(0, []);

    private sealed record Snapshot(int Version, PlayerSocket[] Sockets);

    public SocketHub(SignIns signIns, RefusalLog refusals, ILogger<SocketHub> log)
    {
        _signIns = signIns;
        _refusals = refusals;
        _log = log;
        // A sign-in that lapsed leaves its sockets behind with nobody identifying on them: they are closed.
        // A logout only unregisters them, since the client leaves them open as it goes.
        signIns.Ended += (id, lapsed) =>
        {
            foreach (var socket in Retire(id)) if (lapsed) socket.Drop();
        };
    }

    public int CountFor(long playerId)
    {
        lock (_gate) return _byPlayer.TryGetValue(playerId, out var set) ? set.Count : 0;
    }

    public int RegisteredCount => _registered.Count;

    /// <summary>An identification message: registers the socket, or for its own player counts as a sign of life.</summary>
    public async ValueTask IdentifyAsync(PlayerSocket socket, long playerId)
    {
        long current = socket.PlayerId;
        if (current == playerId)
        {
            if (!socket.Retired) await _signIns.TouchAsync(playerId, socket.Address);
            return;
        }
        if (current != 0)
        {
            if (!socket.SwitchLogged)
            {
                socket.SwitchLogged = true;
                if (_refusals.Allow(socket.Address, out _))
                    _log.LogInformation("a socket of player {Id} from {Address} identified as player {Other}; it stays with player {Id}",
                    current, socket.Address, playerId, current);
            }
            return;
        }
        if (socket.Retired || await _signIns.TouchGenerationAsync(playerId, socket.Address) is not { } generation) return;
        lock (_gate)
        {
            if (socket.Retired || socket.PlayerId != 0) return;
            socket.PlayerId = playerId;
            socket.Generation = generation;
            if (!_byPlayer.TryGetValue(playerId, out var set)) _byPlayer[playerId] = set = [];
            set.Add(socket);
        }
        socket.Identified = true;
        _registered.TryAdd(socket, 0);
        Interlocked.Increment(ref _version);
    }

    /// <summary>The socket closed, or said it is closing: it gets nothing more, and no later identification counts.</summary>
    public void Unregister(PlayerSocket socket)
    {
        lock (_gate)
        {
            socket.Retired = true;
            if (socket.PlayerId != 0 && _byPlayer.TryGetValue(socket.PlayerId, out var set))
            {
                set.Remove(socket);
                if (set.Count == 0) _byPlayer.Remove(socket.PlayerId);
            }
        }
        if (_registered.TryRemove(socket, out _)) Interlocked.Increment(ref _version);
    }

    // Sockets a sender worker takes at the least; below twice this one worker (the caller) sends to all.
    private const int MinPartition = 512;

    // Partitions a core: a worker that finishes early takes a partition still waiting instead of idling while a
    // slower one (on a busy core) ends its own. Measured here, two a core against one: 16,000 sockets on one front end,
    // the step's p50 34-37 ms against 36-41 and its p99 42 against 42-48; 40,000 on four, p99 89-98 against 97-104.
    // Fewer than the cores do worse: four in all, 126 ms for the 16,000.
    private const int PartitionsPerCore = 2;

    /// <summary>Queues one text to every registered socket; the text is encoded once. The sockets are cut into a few
    /// partitions (two per core at most), and the sender workers send to a partition's sockets in turn, the caller
    /// taking the first: an idle socket's send happens right there, so a counter reaches thousands of sockets without
    /// a task of each socket being woken. It returns once every partition is queued: a partition still waiting for a
    /// worker is taken by the caller, and what the caller sends next (the next counter, a player's win after the
    /// outcome) cannot overtake this text on any socket.</summary>
    public void Broadcast(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sockets = CurrentSockets();
        int partitions = Math.Clamp(sockets.Length / MinPartition, 1, PartitionsPerCore * Environment.ProcessorCount);
        int size = (sockets.Length + partitions - 1) / partitions;
        if (partitions == 1)
        {
            foreach (var socket in sockets) socket.Enqueue(bytes);
            return;
        }
        // Not disposed: a worker may still be leaving Signal as the caller wakes, and a wait on it holds no handle.
        var done = new CountdownEvent(partitions - 1);
        var slices = new Slice[partitions - 1];
        for (int k = 1; k < partitions && k * size < sockets.Length; k++)
        {
            slices[k - 1] = new Slice(new ArraySegment<PlayerSocket>(sockets, k * size, Math.Min(size, sockets.Length - k * size)), bytes, done);
            ThreadPool.UnsafeQueueUserWorkItem(slices[k - 1], preferLocal: false);
        }
        // Partitions past the end (a rounding of a small list) count as done.
        for (int k = 0; k < slices.Length; k++) if (slices[k] is null) done.Signal();
        for (int i = 0; i < Math.Min(size, sockets.Length); i++) sockets[i].Enqueue(bytes);
        foreach (var slice in slices) slice?.Execute();
        done.Wait();
    }

    /// <summary>One partition of a broadcast, sent by whichever takes it first: a worker or the broadcasting caller.</summary>
    private sealed class Slice(ArraySegment<PlayerSocket> sockets, byte[] bytes, CountdownEvent done) : IThreadPoolWorkItem
    {
        private int _taken;

        public void Execute()
        {
            if (Interlocked.Exchange(ref _taken, 1) != 0) return;
            try
            {
                foreach (var socket in sockets) socket.Enqueue(bytes);
            }
            finally
            {
                done.Signal();
            }
        }
    }

    private PlayerSocket[] CurrentSockets()
    {
        var snapshot = Volatile.Read(ref _snapshot);
        int version = Volatile.Read(ref _version);
        if (snapshot.Version == version) return snapshot.Sockets;
        // Enumerating the concurrent set takes no lock; a change meanwhile shows at the next broadcast.
        var list = new List<PlayerSocket>(_registered.Count + 16);
        foreach (var (socket, _) in _registered) list.Add(socket);
        var fresh = new Snapshot(version, [.. list]);
        Volatile.Write(ref _snapshot, fresh);
        return fresh.Sockets;
    }

    /// <summary>Queues one text to the sockets of one player; returns how many there were.</summary>
    public int SendTo(long playerId, string text)
    {
        PlayerSocket[] targets;
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var set)) return 0;
            targets = [.. set];
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var socket in targets) socket.Enqueue(bytes);
        return targets.Length;
    }

    /// <summary>Sends "kicked" to the player's sockets and unregisters them; they stay open, the client leaves by itself.</summary>
    public int Kick(long playerId)
    {
        var targets = Retire(playerId);
        var bytes = Encoding.UTF8.GetBytes("kicked");
        foreach (var socket in targets) socket.Enqueue(bytes);
        return targets.Length;
    }

    /// <summary>As <see cref="Kick"/>, for the sockets of sign-ins before <paramref name="generation"/> only: the ones a
    /// login made on another front end ends, while a socket already identified under that login stays.</summary>
    public int KickBefore(long playerId, long generation)
    {
        PlayerSocket[] targets;
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var set)) return 0;
            targets = [.. set.Where(s => s.Generation < generation)];
            foreach (var socket in targets)
            {
                socket.Retired = true;
                set.Remove(socket);
            }
            if (set.Count == 0) _byPlayer.Remove(playerId);
        }
        if (targets.Length == 0) return 0;
        foreach (var socket in targets) _registered.TryRemove(socket, out _);
        Interlocked.Increment(ref _version);
        var bytes = Encoding.UTF8.GetBytes("kicked");
        foreach (var socket in targets) socket.Enqueue(bytes);
        return targets.Length;
    }

    private PlayerSocket[] Retire(long playerId)
    {
        PlayerSocket[] targets;
        lock (_gate)
        {
            if (!_byPlayer.Remove(playerId, out var set)) return [];
            targets = [.. set];
            foreach (var socket in targets) socket.Retired = true;
        }
        foreach (var socket in targets) _registered.TryRemove(socket, out _);
        Interlocked.Increment(ref _version);
        return targets;
    }
}
