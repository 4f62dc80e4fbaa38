namespace Spinora;

/// <summary>The class-wide values of the game's end and of autoplay go back to their start with every new host.</summary>
public static class FlowStatics
{
    public static void Reset()
    {
        AudioManager.ResetStatics();
        WinningPopup.ResetStatics();
        Autoplay.ResetStatics();
    }
}
