namespace Spinora;

/// <summary>The class-wide values of the account screens and widgets go back to their start with every new host.</summary>
public static class AccountStatics
{
    public static void Reset()
    {
        DesktopUpdater.ResetStatics();
        ImmediateUpdater.ResetStatics();
        Login.ResetStatics();
        AvatarInfo.totalTime = 0;
    }
}
