using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>How a version check ended.</summary>
public enum UpdateCheckResult { SameVersion, OtherVersion, Failed }

/// <summary>
/// The login screen: sends the user name and password, stores the login record, reports the player online and
/// opens the lobby. It also stores the client version, shows the offline notice, runs the version check, and
/// owns the client log file while it is up.
/// </summary>
public sealed class Login : Component
{
    public const string ClientVersion = "3.4";
    /// <summary>How long the version check waits for its reply before it counts as failed.</summary>
    public const int VersionCheckSeconds = 10;

    public TextInput? InputUsername;
    public TextInput? InputPassword;
    public Label? textnew;
    public new string name = "";
    public string password = "";
    public int loginId;
    public string UserBalance = "";
    public string Username = "";
    public int SceneID = SceneIndex.Lobby;
    public int inputselected;
    public GameObject? UpdateObj;
    /// <summary>The update panel's "Version X is available" line.</summary>
    public Label? updateText;
    public GameObject? internetObj;
    public Button? CancelDisButton;
    public string filename = "";

    ClientLogFile? _logFile;

    /// <summary>The login screen that is up, if any.</summary>
    public static Login? Current { get; private set; }

    internal static void ResetStatics() => Current = null;

    protected override void Awake()
    {
        Current = this;
        _logFile = new ClientLogFile();
        filename = _logFile.fileName;
    }

    protected override void OnEnable() => _logFile?.Enable();
    protected override void OnDisable() => _logFile?.Disable();

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        _logFile?.Disable();
        DesktopUpdater.getInstance().ScreenLeft(this);
    }

    protected override void Start()
    {
        Prefs.SetString(PrefKeys.version, ClientVersion);
        if (Prefs.GetInt(PrefKeys.DisplayOffline) == 1)
        {
            internetObj?.SetActive(true);
            CancelDisButton?.gameObject.SetActive(true);
        }
        ApplyFocus();
    }

    /// <summary>The update panel stands for the store's own screen: while it is up, the form takes no keys.</summary>
    public bool UpdateScreenShown => UpdateObj != null && UpdateObj.activeInHierarchy;

    protected override void Update()
    {
        if (UpdateScreenShown) return;
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)) MoveToScene();
        if (Input.GetKeyDown(Key.Tab)) inputselected = inputselected + 1 >= 2 ? 0 : inputselected + 1;
        ApplyFocus();
    }

    void ApplyFocus()
    {
        if (inputselected == 1) InputPassword?.Select();
        else if (inputselected == 0) InputUsername?.Select();
    }

    public void MoveToScene()
    {
        name = InputUsername?.text ?? "";
        password = InputPassword?.text ?? "";
        SetStatus("Loading...");
        StartCoroutine(PostRequest(Endpoints.Login));
    }

    public void UsernameSelected() => inputselected = 0;
    public void PasswordSelected() => inputselected = 1;

    public void CLoseDisconnect()
    {
        Prefs.SetInt(PrefKeys.DisplayOffline, 0);
        internetObj?.SetActive(false);
        CancelDisButton?.gameObject.SetActive(false);
    }

    public void OnButtonUpdate() => Application.OpenURL(Endpoints.UpdatePage);

    /// <summary>The update panel's "Not now": the panel goes and the check it stood for ends.</summary>
    public void OnButtonNotNow()
    {
        UpdateObj?.SetActive(false);
        DesktopUpdater.getInstance().UpdateScreenClosed(this);
    }

    public IEnumerator PostRequest(string url)
    {
        var form = new HttpForm().AddField("email", name).AddField("password", password);
        return ServerRequest.Send(url, form, ServerRequest.Received, OnLoginReply, _ => SetStatus("Network Error"), maxReplyBytes: ServerRequest.ShortReplyBytes);
    }

    void OnLoginReply(HttpRequest reply)
    {
        SetStatus(reply.text);
        if (!TryParseRecord(reply.text, out var id, out var balance, out var username)) return;
        loginId = id;
        UserBalance = balance;
        Username = username;
        Prefs.SetInt(PrefKeys.id, id);
        Prefs.SetString(PrefKeys.balance, balance);
        Prefs.SetString(PrefKeys.name, username);
        if (reply.responseCode != 200) return;
        // A good login ends any offline return: a notice left open must not come back at the next kick.
        Prefs.SetInt(PrefKeys.DisplayOffline, 0);
        Session.Begin();
        SceneManager.LoadScene(SceneID);
        SetStatus(reply.responseCode.ToString(CultureInfo.InvariantCulture));
        StartCoroutine(POstCounter(Endpoints.StatusUpdateAfterLogin));
    }

    /// <summary>Id, balance and name from "id,balance,name[,...]", each trimmed; false when it is no login record.</summary>
    public static bool TryParseRecord(string body, out int id, out string balance, out string username)
    {
        id = 0; balance = ""; username = "";
        var parts = body.Split(',');
        if (parts.Length < 3) return false;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) return false;
        balance = parts[1].Trim();
        username = parts[2].Trim();
        return true;
    }

    public IEnumerator POstCounter(string url)
    {
        var form = new HttpForm().AddField("id", Prefs.GetInt(PrefKeys.id)).AddField("counter", 1);
        return ServerRequest.Send(url, form, null, null, logNetworkError: false, maxReplyBytes: ServerRequest.ShortReplyBytes);
    }

    /// <summary>
    /// Compares the server's version text with the stored one and shows the update panel when they differ.
    /// The check ends for <paramref name="onEnded"/> as same version, another version, or failed (no reply
    /// within <see cref="VersionCheckSeconds"/> counts as failed).
    /// </summary>
    public IEnumerator PostUpdateVersion(string url, Action<UpdateCheckResult>? onEnded = null)
    {
        // A time limit, so a manual check on a silent host ends instead of polling for ever.
        var request = HttpRequest.Get(url);
        request.timeout = VersionCheckSeconds;
        request.maxBodyBytes = ServerRequest.ShortReplyBytes;
        yield return request.SendWebRequest();
        if (request.isNetworkError)
        {
            Spinora.Engine.Log.Info(ServerRequest.ErrorWhileSending + request.error);
            onEnded?.Invoke(UpdateCheckResult.Failed);
            yield break;
        }
        if (request.text == Prefs.GetString(PrefKeys.version))
        {
            onEnded?.Invoke(UpdateCheckResult.SameVersion);
            yield break;
        }
        if (updateText != null) updateText.text = "Version " + request.text + " is available";
        UpdateObj?.SetActive(true);
        onEnded?.Invoke(UpdateCheckResult.OtherVersion);
    }

    public void Log(string logString, string stackTrace, LogType type) => _logFile?.Log(logString, stackTrace, type);

    void SetStatus(string s)
    {
        if (textnew != null) textnew.text = s;
    }
}
