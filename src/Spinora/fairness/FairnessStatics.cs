namespace Spinora;

/// <summary>The fairness records are class-wide (they outlive a room until the rotation); each new host starts them afresh.</summary>
public static class FairnessStatics
{
    public static void Reset() => FairnessMonitor.ResetStatics();
}
