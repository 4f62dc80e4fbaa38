using Spinora.Engine;

namespace Spinora;

/// <summary>Every scene of the game by build index.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(0, "Login", s => LoginScene.Build(s));
        SceneManager.Register(1, "Lobby", s => LobbyScene.Build(s));
        RoomScene.RegisterAll();
        SceneManager.Register(8, "ResetPassword", s => PasswordScene.Build(s));
    }
}
