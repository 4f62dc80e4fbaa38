namespace Spinora;

/// <summary>The session's figures, the operator's switches and the reality check's state start afresh with every new host.</summary>
public static class SessionStatics
{
    public static void Reset()
    {
        Session.ResetStatics();
        Features.ResetStatics();
        RealityCheck.ResetStatics();
        PlayerPanelsScene.ResetStatics();
    }
}
