using Spinora.Server.Sockets;

namespace Spinora.Server.Cluster;

/// <summary>What a timed room's leader last did: the round it runs and the counter it last sent.</summary>
internal readonly record struct RoomState(long RoundId, int Counter);

/// <summary>
/// What every front end must hear: counters and outcomes for every socket, a player's pushes and kicks, and the
/// leases that let exactly one front end run each timed room's cycle. Each front end delivers to its own sockets.
/// In one process it is a plain call into the hub.
/// </summary>
internal abstract class Bus : IAsyncDisposable
{
    /// <summary>One text to every registered socket of every front end.</summary>
    public abstract void Broadcast(string text);

    /// <summary>One text to every socket of the player, wherever it is held; returns how many this front end held.</summary>
    public abstract int SendTo(long playerId, string text);

    /// <summary>A new login (sign-in <paramref name="generation"/>): the player's sockets of earlier sign-ins are told
    /// to leave on every front end. Returns how many this front end held.</summary>
    public abstract int Kick(long playerId, long generation);

    /// <summary>The player signed out here: the others forget the sign-in and unregister its sockets.</summary>
    public abstract void SignedOut(long playerId);

    /// <summary>Takes or renews the room's lease for <paramref name="life"/>, recording <paramref name="state"/> with it (when given).
    /// Returns the lease's term, higher for each taking of the room, or 0 when another front end holds it.</summary>
    public abstract Task<long> HoldAsync(string room, TimeSpan life, RoomState? state);

    /// <summary>What the room's last leader recorded, or null when nothing is known.</summary>
    public abstract Task<RoomState?> LastStateAsync(string room);

    /// <summary>Gives the lease up (a clean stop), so another front end need not wait for it to lapse.</summary>
    public abstract Task ReleaseAsync(string room);

    /// <summary>The sign-ins every front end shares, or null when they live in this process alone.</summary>
    public virtual SharedSignIns? SignIns => null;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Sign-ins kept where every front end reads them: the address of the login and its generation, lapsing
/// unless renewed.</summary>
internal abstract class SharedSignIns
{
    /// <summary>Stores a new sign-in and returns its generation, higher than any before it.</summary>
    public abstract Task<long> SignInAsync(long id, string address, TimeSpan grace);

    public abstract (string Address, long Generation)? Find(long id);

    public abstract Task<(string Address, long Generation)?> FindAsync(long id);

    /// <summary>A sign of life: the sign-in's lapse moves on, if it is still this generation's.</summary>
    public abstract void Renew(long id, long generation, TimeSpan grace);

    /// <summary>Ends the sign-in if it is still this generation's.</summary>
    public abstract Task RemoveAsync(long id, long generation);
}

/// <summary>One front end: every message goes straight to its own hub, and it always holds every room.</summary>
internal sealed class InProcessBus(SocketHub hub) : Bus
{
    public override void Broadcast(string text) => hub.Broadcast(text);
    public override int SendTo(long playerId, string text) => hub.SendTo(playerId, text);
    public override int Kick(long playerId, long generation) => hub.KickBefore(playerId, generation);
    public override void SignedOut(long playerId) { }
    // The term of this process's holding of every room: the time it started, so it passes a term kept from before.
    private readonly long _term = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public override Task<long> HoldAsync(string room, TimeSpan life, RoomState? state) => Task.FromResult(_term);
    public override Task<RoomState?> LastStateAsync(string room) => Task.FromResult<RoomState?>(null);
    public override Task ReleaseAsync(string room) => Task.CompletedTask;
}
