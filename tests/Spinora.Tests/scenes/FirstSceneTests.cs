/*
 * Plays a user at the sign-in form on a headless host: an empty submission first, then a typed
 * name sent with the Return key, and at last a check that the cube turns. Input is queued on the
 * headless backend and takes effect only as frames run.
 */
using Spinora.Engine;

namespace Spinora.Tests.scenes;

/// <summary>The first scene's form, driven headless through the pointer and the keyboard.</summary>
[Collection("Engine")]
public sealed class FirstSceneTests
{
    [Fact]
    public void TypingANameAndClickingSignInWritesTheGreeting()
    {
        using var host = Host.CreateHeadless();
        SceneManager.Register(0, "First", FirstScene.Build);
        SceneManager.LoadScene(0);
        host.RunFrames(2);
        var user = GameObject.Find("UserName")!.GetComponent<TextInput>()!;
        var pass = GameObject.Find("Password")!.GetComponent<TextInput>()!;
        var status = GameObject.Find("Status")!.GetComponent<Label>()!;
        var button = GameObject.Find("SignIn")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(user.isFocused);

        var h = host.Headless!;
        // With no name typed, the click must lead to the warning.
        h.Click(button.center);
        host.RunFrames(4);
        Assert.Contains("Type a user name first", status.text);

        h.Click(user.rectTransform.GetScreenRect().center);
        h.Type("Ana");
        // Tab moves the focus to the password field, so "pw" lands there, and Return in that field
        // submits the form just as the button does.
        h.PressKey(Key.Tab);
        h.Type("pw");
        h.PressKey(Key.Return);
        host.RunFrames(8);
        Assert.Equal("Ana", user.text);
        Assert.Equal("**", pass.displayText);
        Assert.Equal("Welcome, <color=#yellow>Ana</color>!", status.text);

        // The cube turns.
        var cube = GameObject.Find("Cube")!.transform;
        var before = cube.rotation;
        host.RunFrames(10);
        Assert.NotEqual(before, cube.rotation);
    }
}
