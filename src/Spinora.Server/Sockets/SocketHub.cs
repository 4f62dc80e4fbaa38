using System.Collections.Concurrent;
using System.Text;

namespace Spinora.Server.Sockets;

/// <summary>
/// The registered sockets, by player. A socket is registered by its identification message and
/// receives the pushes: every timed room's counters and outcomes, and its player's balance, win and kick.
/// </summary>
internal sealed class SocketHub
{
    private readonly object _gate = new();
    private readonly Dictionary<PlayerSocket, long> _registered = new();
    private readonly Dictionary<long, HashSet<PlayerSocket>> _byPlayer = new();
    private PlayerSocket[] _snapshot = [];

    public int CountFor(long playerId)
    {
        lock (_gate) return _byPlayer.TryGetValue(playerId, out var set) ? set.Count : 0;
    }

    public void Register(PlayerSocket socket, long playerId)
    {
        lock (_gate)
        {
            if (_registered.TryGetValue(socket, out long current))
            {
                if (current == playerId) return;
                RemoveLocked(socket, current);
            }
            _registered[socket] = playerId;
            if (!_byPlayer.TryGetValue(playerId, out var set)) _byPlayer[playerId] = set = [];
            set.Add(socket);
            _snapshot = [.. _registered.Keys];
        }
    }

    public void Unregister(PlayerSocket socket)
    {
        lock (_gate)
        {
            if (!_registered.TryGetValue(socket, out long playerId)) return;
            RemoveLocked(socket, playerId);
            _snapshot = [.. _registered.Keys];
        }
    }

    private void RemoveLocked(PlayerSocket socket, long playerId)
    {
        _registered.Remove(socket);
        if (_byPlayer.TryGetValue(playerId, out var set))
        {
            set.Remove(socket);
            if (set.Count == 0) _byPlayer.Remove(playerId);
        }
    }

    // Above this many sockets a broadcast is handed out in slices to several pool threads, so the
    // send loops it wakes start on many threads at once rather than queue behind one.
    private const int SliceSize = 1024;

    /// <summary>Queues one text to every registered socket; the text is encoded once.</summary>
    public void Broadcast(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sockets = Volatile.Read(ref _snapshot);
        if (sockets.Length <= SliceSize)
        {
            foreach (var socket in sockets) socket.Enqueue(bytes);
            return;
        }
        for (int start = 0; start < sockets.Length; start += SliceSize)
        {
            var slice = new ArraySegment<PlayerSocket>(sockets, start, Math.Min(SliceSize, sockets.Length - start));
            ThreadPool.UnsafeQueueUserWorkItem(s =>
            {
                foreach (var socket in s) socket.Enqueue(bytes);
            }, slice, preferLocal: false);
        }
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
        PlayerSocket[] targets;
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var set)) return 0;
            targets = [.. set];
            foreach (var socket in targets) RemoveLocked(socket, playerId);
            _snapshot = [.. _registered.Keys];
        }
        var bytes = Encoding.UTF8.GetBytes("kicked");
        foreach (var socket in targets) socket.Enqueue(bytes);
        return targets.Length;
    }
}
