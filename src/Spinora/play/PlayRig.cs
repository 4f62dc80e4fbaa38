using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the room's play adds to a room scene: its component and its panels.</summary>
public sealed record PlayRig(TablePlay play)
{
    public static PlayRig Build(SceneRoulette room, TableRig table, RoomControls controls, bool american)
    {
        var go = new GameObject("TablePlay");
        var play = go.AddComponent<TablePlay>();
        play.room = room;
        play.spaces = table.spaces;
        play.american = american;
        play.order = [.. (american ? TableLayout.American : TableLayout.European).Spaces.Keys.Where(table.spaces.ContainsKey)];
        return new PlayRig(play);
    }
}
