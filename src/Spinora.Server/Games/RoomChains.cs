using Microsoft.Extensions.Logging;
using Spinora.Rules;
using Spinora.Server.Storage;

namespace Spinora.Server.Games;

/// <summary>
/// The timed rooms' hash chains: a last seed s[n] of random bytes and s[i-1] = SHA-256(s[i]) down to s[0], the
/// commitment. Only every <see cref="PointSpacing"/>th seed (and s[n]) is stored, so a cycle's seed is at most that
/// many hashes away and a restart goes on from the stored last index.
/// </summary>
internal sealed class RoomChains(Store store, ServerOptions options, ILogger<RoomChains> log)
{
    public const int PointSpacing = 1000;

    private readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>The room's chain with an index to spare; a fresh one is built (off the writer) when the last is used up.</summary>
    public async Task<ChainRow> ReadyAsync(string room)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var current = store.Read(db => FairnessStore.CurrentChain(db, room));
            if (current is not null && current.LastIndex < current.Length) return current;
            long length = options.ChainLength;
            var (commitment, points) = await Task.Run(() => Build(length)).ConfigureAwait(false);
            long id = await store.WriteAsync(db => FairnessStore.AddChain(db, room, commitment, length, points)).ConfigureAwait(false);
            log.LogInformation("room {Room}: chain {Chain} of {Length} seeds committed to {Commitment}", room, id, length, commitment);
            return new ChainRow(id, room, commitment, length, 0);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A fresh chain of <paramref name="length"/> seeds: its commitment s[0] in hex and the checkpoints kept of it.</summary>
    public static (string Commitment, List<KeyValuePair<long, byte[]>> Points) Build(long length)
    {
        var points = new List<KeyValuePair<long, byte[]>>();
        var seed = Fairness.NewSeed();
        for (long i = length; i > 0; i--)
        {
            if (i == length || i % PointSpacing == 0) points.Add(new(i, seed));
            seed = Fairness.Hash(seed);
        }
        return (Fairness.Hex(seed), points);
    }

    /// <summary>s[index] of a stored chain, hashed down from the checkpoint at or above it.</summary>
    public static byte[] SeedAt(Db db, long chainId, long index)
    {
        var (above, seed) = FairnessStore.PointAbove(db, chainId, index)
            ?? throw new InvalidOperationException($"chain {chainId} has no seed {index}");
        return Fairness.Hash(seed, above - index);
    }

    /// <summary>Publishes the seed and would-be number of every voided cycle whose seed is not out yet.</summary>
    public static void PublishVoided(Db db)
    {
        foreach (var (round, room, chain, index) in FairnessStore.Unrevealed(db))
        {
            var seed = SeedAt(db, chain, index);
            FairnessStore.Reveal(db, round, seed, FairDraw.Cycle(seed, room, index));
        }
    }
}
