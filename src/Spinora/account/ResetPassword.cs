/*
 * Runs the password form as a small state machine around inputselected, which Tab and the three
 * select methods set and ApplyFocus turns into keyboard focus each frame. OnSubmit copies the
 * inputs into the text fields, checks the new password locally, and starts PostResetRequest, which
 * sends those copies. The server's reply ends up in the status label, and a success opens SceneID.
 */
using System.Collections;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The password change: current, new and again; back to the lobby on the server's "success".</summary>
public sealed class ResetPassword : Component
{
    public TextInput? OldPassword;
    public TextInput? newPassword;
    public TextInput? ConfirmPassword;
    public Label? textnew;
    public string oldPasswordtxt = "";
    public string newPasswordtxt = "";
    public string confirmPasswordtxt = "";
    public int SceneID = SceneIndex.Lobby;
    public int inputselected;

    protected override void Start() => ApplyFocus();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)) OnSubmit();
        // Wraps after the third input: 0 to 1, 1 to 2, then 2 + 1 reaches 3 and gives 0.
        if (Input.GetKeyDown(Key.Tab)) inputselected = inputselected + 1 >= 3 ? 0 : inputselected + 1;
        ApplyFocus();
    }

    void ApplyFocus()
    {
        switch (inputselected)
        {
            case 0: OldPassword?.Select(); break;
            case 1: newPassword?.Select(); break;
            case 2: ConfirmPassword?.Select(); break;
        }
    }

    /// <summary>
    /// Focus must be moved through the index: a bare Select on an input would be undone by the next
    /// Update.
    /// </summary>
    public void OldPasswordSelect() => inputselected = 0;
    public void NewPasswordSelect() => inputselected = 1;
    public void ConfirmPasswordSelect() => inputselected = 2;

    public void OnSubmit()
    {
        oldPasswordtxt = OldPassword?.text ?? "";
        newPasswordtxt = newPassword?.text ?? "";
        confirmPasswordtxt = ConfirmPassword?.text ?? "";
        SetStatus("Loading...");
        // The match is exact, case included; the current password is not checked here, so even an
        // empty one is sent.
        var valid = string.Equals(newPasswordtxt, confirmPasswordtxt, StringComparison.Ordinal)
            && newPasswordtxt.Length > 0 && confirmPasswordtxt.Length > 0;
        if (!valid)
        {
            SetStatus("Incorrect Input...");
            return;
        }
        StartCoroutine(PostResetRequest(Endpoints.UpdatePassword));
    }

    public void OnCancel() => SceneManager.LoadScene(SceneIndex.Lobby);

    public IEnumerator PostResetRequest(string url)
    {
        var form = new HttpForm()
            .AddField("id", Prefs.GetInt(PrefKeys.id))
            .AddField("current_password", oldPasswordtxt)
            .AddField("new_password", newPasswordtxt);
        return ServerRequest.Send(url, form, ServerRequest.Received, reply =>
        {
            SetStatus(reply.text);
            // Any other text or code leaves the player here with the reply showing.
            if (reply.responseCode == 200 && reply.text == "success") SceneManager.LoadScene(SceneID);
        }, _ => SetStatus("Network Error"), maxReplyBytes: ServerRequest.ShortReplyBytes);
    }

    void SetStatus(string s)
    {
        if (textnew != null) textnew.text = s;
    }
}
