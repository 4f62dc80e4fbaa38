namespace Spinora;

/// <summary>The play's class-wide values go back to their start with every new host.</summary>
public static class PlayStatics
{
    public static void Reset()
    {
        TablePlay.ResetStatics();
        PlayerSettings.ResetStatics();
    }
}
