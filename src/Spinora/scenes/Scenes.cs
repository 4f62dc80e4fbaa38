/*
 * Hands the scene manager a builder for each scene under its index; the room scenes add their own,
 * and no scene is built here.
 */
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>Every scene of the game by build index.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneIndex.Login, "Login", s => LoginScene.Build(s));
        SceneManager.Register(SceneIndex.Lobby, "Lobby", s => LobbyScene.Build(s));
        RoomScene.RegisterAll();
        SceneManager.Register(SceneIndex.PasswordChange, "ResetPassword", s => PasswordScene.Build(s));
    }
}
