using Spinora.Rules;
using Spinora.Server.Storage;

namespace Spinora.Server.Games;

/// <summary>
/// The only way the server chooses a number: a manual round from the player's seed, client seed and nonce; a timed
/// cycle from its room's chain seed and index. Both go through the one draw the client checks with.
/// </summary>
internal static class FairDraw
{
    public static int Manual(SeedRow seed, int pockets) => Fairness.ManualNumber(seed.Seed, seed.ClientSeed, seed.Nonce, pockets);

    public static int Cycle(byte[] seed, string room, long index) => Fairness.ChainNumber(seed, room, index, Fairness.Pockets(room));
}
