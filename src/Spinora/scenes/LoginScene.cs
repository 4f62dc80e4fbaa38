/*
 * Builds the sign-in screen in code. It creates the Login component first, then the controls,
 * storing in its fields those it has to read or change and passing its methods as select and click
 * handlers. The offline notice and the update panel are built complete but inactive, so they stay
 * hidden until something activates the objects held in internetObj and UpdateObj. The update check
 * is wired last, once its button and popup exist. Build returns the Login component to the caller.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>Scene 0: the sign-in form, the offline notice, the update panel and the update check.</summary>
public static class LoginScene
{
    public static Login Build(Scene s)
    {
        var root = Shell.Screen("Spinora");
        var subtitle = Shell.Plain(root, "Subtitle", "European and American roulette", 24, Shell.Text,
            new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(900, 40));

        // Created ahead of the controls because the handlers below are bound to this instance.
        var login = new GameObject("Login").AddComponent<Login>();

        // Anchors run from 0 at the top or left to 1 at the bottom or right, so a positive y
        // offset moves a control down from a top anchor and a negative one lifts it from the
        // bottom.
        var form = Shell.PanelAt(root, "Form", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(480, 400));
        form.gameObject.AddComponent<loginUseless>();
        var f = form.transform;
        var heading = UIFactory.CreateLabel(f, "Heading", "Sign in", 30, Color.white, TextAnchor.MiddleLeft);
        heading.fontStyle = FontStyle.Bold;
        heading.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(420, 40));
        login.InputUsername = Shell.InputAt(f, "UserName", "User name", false, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 52));
        login.InputPassword = Shell.InputAt(f, "Password", "Password", true, new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(420, 52));
        login.InputUsername.onSelect.AddListener(_ => login.UsernameSelected());
        login.InputPassword.onSelect.AddListener(_ => login.PasswordSelected());
        Shell.ButtonAt(f, "LoginButton", "Log in", new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(420, 56), login.MoveToScene);
        login.textnew = Shell.Plain(f, "Status", "", 22, Shell.Text, new Vector2(0.5f, 0), new Vector2(0, 296), new Vector2(440, 80));
        login.textnew.wordWrap = true;

        var version = Shell.Plain(root, "Version", "Version " + Login.ClientVersion, 22, Shell.Muted,
            new Vector2(1, 1), new Vector2(-24, -20), new Vector2(200, 30), TextAnchor.MiddleRight);
        // No action is given yet, because the updater that handles the click also needs this
        // button; the listener is added once both exist.
        var check = Shell.ButtonAt(root, "CheckForUpdates", "Check for updates", new Vector2(0, 1), new Vector2(24, -20),
            new Vector2(240, 48), color: Shell.Quiet, fontSize: 22);

        // The offline notice: a banner across the top with its close button.
        var notice = UIFactory.CreateImage(root, "OfflineNotice", Shell.Danger);
        notice.rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1280, 26));
        // From here the anchors span the parent's full width and sizeDelta counts from them: 0
        // across means exactly as wide as the parent, and 26 stays the height. These lines have to
        // follow Place, which was given a single anchor point and a fixed width of 1280.
        notice.rectTransform.anchorMin = new Vector2(0, 0);
        notice.rectTransform.anchorMax = new Vector2(1, 0);
        notice.rectTransform.sizeDelta = new Vector2(0, 26);
        Shell.Plain(notice.transform, "Message", "The connection to the game was lost. Please log in again.", 18, Color.white,
            new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(900, 26), TextAnchor.MiddleLeft);
        login.internetObj = notice.gameObject;
        login.CancelDisButton = Shell.ButtonAt(notice.transform, "CancelDisButton", "Close", new Vector2(1, 0.5f), new Vector2(-12, 0),
            new Vector2(90, 22), login.CLoseDisconnect, new Color(0.35f, 0.08f, 0.08f), 16);
        notice.gameObject.SetActive(false);

        var popup = Shell.Popup(root, "UpdatePopup", "Checking for updates...");

        // The update panel stands for the store's update screen: a backdrop takes the pointer from the form.
        var backdrop = UIFactory.CreateImage(root, "UpdateObj", new Color(0, 0, 0, 0.72f));
        backdrop.rectTransform.Stretch();
        var panel = Shell.PanelAt(backdrop.transform, "UpdatePanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 230));
        login.updateText = Shell.Plain(panel.transform, "UpdateText", "A new version is available", 28, Color.white,
            new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(480, 60));
        Shell.ButtonAt(panel.transform, "Download", "Download", new Vector2(0.5f, 1), new Vector2(-110, -30), new Vector2(190, 54), login.OnButtonUpdate);
        Shell.ButtonAt(panel.transform, "NotNow", "Not now", new Vector2(0.5f, 1), new Vector2(110, -30), new Vector2(190, 54), login.OnButtonNotNow, Shell.Quiet);
        login.UpdateObj = backdrop.gameObject;
        backdrop.gameObject.SetActive(false);

        var updater = new GameObject("Updater").AddComponent<ImmediateUpdater>();
        updater.CheckForUpdatesButton = check;
        updater.popup = popup;
        check.onClick.AddListener(updater.DoManualImmediateUpdate);
        // This updater is fetched, not created here, so it has to be pointed at the Login
        // component of each newly built scene.
        DesktopUpdater.getInstance().login = login;

        _ = subtitle; _ = version;
        return login;
    }
}
