namespace Spinora;

/// <summary>
/// The class-wide values of the table, the result and the room controller go back to their start values with every
/// new host, so no test depends on what an earlier one left.
/// </summary>
public static class TableStatics
{
    public static void Reset()
    {
        BetSpace.ResetStatics();
        ChipManager.ResetStatics();
        BetPool.ResetStatics();
        ToolTipManager.ResetStatics();
        LimitBetPlate.ResetStatics();
        Cloth.ResetStatics();
        ResultManager.ResetStatics();
        BalanceManager.ResetStatics();
        SceneRoulette.ResetStatics();
    }
}
