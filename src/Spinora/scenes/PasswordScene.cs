/*
 * Builds the password change form and joins it to a new ResetPassword component. The component
 * comes first because the select and click handlers are bound to it; its fields then receive the
 * three inputs and the status label, which starts empty. Build only assembles the form and returns
 * the component, so what Submit and Cancel do is decided in its methods.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>Scene 8: the password change form.</summary>
public static class PasswordScene
{
    public static ResetPassword Build(Scene s)
    {
        var root = Shell.Screen("Change password");
        var reset = new GameObject("ResetPassword").AddComponent<ResetPassword>();
        var form = Shell.PanelAt(root, "Form", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(500, 440));
        var f = form.transform;
        reset.OldPassword = Shell.InputAt(f, "OldPassword", "Current password", true, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(440, 52));
        reset.newPassword = Shell.InputAt(f, "NewPassword", "New password", true, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(440, 52));
        reset.ConfirmPassword = Shell.InputAt(f, "ConfirmPassword", "New password again", true, new Vector2(0.5f, 0), new Vector2(0, 162), new Vector2(440, 52));
        reset.OldPassword.onSelect.AddListener(_ => reset.OldPasswordSelect());
        reset.newPassword.onSelect.AddListener(_ => reset.NewPasswordSelect());
        reset.ConfirmPassword.onSelect.AddListener(_ => reset.ConfirmPasswordSelect());
        // Centred 113 either side of the middle, the two 214-wide buttons cover -220 to -6 and 6
        // to 220, in line with the edges of the 440-wide inputs.
        Shell.ButtonAt(f, "Submit", "Submit", new Vector2(0.5f, 0), new Vector2(-113, 240), new Vector2(214, 56), reset.OnSubmit);
        Shell.ButtonAt(f, "Cancel", "Cancel", new Vector2(0.5f, 0), new Vector2(113, 240), new Vector2(214, 56), reset.OnCancel, Shell.Quiet);
        reset.textnew = Shell.Plain(f, "Status", "", 22, Shell.Text, new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(460, 90));
        reset.textnew.wordWrap = true;
        return reset;
    }
}
