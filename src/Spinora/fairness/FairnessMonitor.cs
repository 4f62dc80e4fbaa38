using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// Checks every round of the room by itself, beside the game's flow (which it never changes). A manual room holds
/// the commitment it plays under before each round, records each result under it and checks them all at the
/// rotation; a timed room holds its chain's commitment from when it opens and checks each cycle's seed as it is
/// revealed. Verified rounds get a check mark in the strip and the history; a failed check is a warning that names
/// the round, on screen and in the log.
/// </summary>
public sealed class FairnessMonitor : Component
{
    public const string MarkName = "FairMark";
    public const string CheckMark = "\u2713";
    public const string WarningPrefix = "Fairness check failed: ";
    public static readonly Color Verified = new(0.35f, 0.85f, 0.45f);
    public static readonly Color Failed = new(0.95f, 0.3f, 0.25f);

    /// <summary>Seconds a warning stays on screen.</summary>
    public const float WarningSeconds = 8;

    /// <summary>Checks the panel lists, newest first.</summary>
    public const int ListedChecks = 8;

    public SceneRoulette? room;
    public WinSequence? winSequence;
    public GameObject? panel, warningBanner;
    public Label? summaryText, commitmentText, nonceText, checksText, statusText, warningText;
    public TextInput? clientSeedInput;
    public Button? setSeedButton, rotateButton;

    // A player's manual rounds are recorded across both manual rooms and every visit, until their rotation.
    static ManualVerifier? _manual;
    static long _manualFor = -1;

    /// <summary>The manual rounds' verifier of the signed-in player (null in a timed room until one was made).</summary>
    public static ManualVerifier? Manual => _manual;

    public ChainVerifier chain { get; } = new();

    readonly Dictionary<string, FairnessCheck> _byKey = new(StringComparer.Ordinal);
    readonly Dictionary<GameObject, string> _chipKeys = new();
    readonly Dictionary<string, string> _gameKeys = new(StringComparer.Ordinal);
    readonly List<GameObject> _goneChips = new();
    // The history's id texts are looked up trimmed, without making a trimmed copy each frame.
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _gameKeysByText;
    readonly List<FairnessCheck> _listed = new();
    float _warningLeft;
    bool _chainOpen;
    bool _busy;
    bool _wasStarted;
    int _spins;

    public FairnessMonitor() => _gameKeysByText = _gameKeys.GetAlternateLookup<ReadOnlySpan<char>>();

    bool IsManual => room?.IsManual ?? GameTypes.IsManual(Prefs.GetString(PrefKeys.gameType));
    string GameType => room?.gameType ?? Prefs.GetString(PrefKeys.gameType);
    static string Id => Prefs.GetInt(PrefKeys.id).ToString(CultureInfo.InvariantCulture);
    static string Api => FixedData.apiBaseUrl + "fairness/";

    /// <summary>Every check this room has made or heard of, by round key.</summary>
    public IReadOnlyDictionary<string, FairnessCheck> checks => _byKey;

    /// <summary>Failed checks seen in this room.</summary>
    public int warnings { get; private set; }

    /// <summary>Raised for each check as it arrives.</summary>
    public event Action<FairnessCheck>? checkedRound;

    protected override void Start()
    {
        if (winSequence != null) winSequence.shown += OnShown;
        chain.Checked += OnChecked;
        if (IsManual)
        {
            long id = Prefs.GetInt(PrefKeys.id);
            if (_manual is null || _manualFor != id)
            {
                _manual = new ManualVerifier();
                _manualFor = id;
            }
            _manual.Checked += OnChecked;
            StartCoroutine(OpenManual());
        }
        else StartCoroutine(OpenChain());
        UpdateTexts();
    }

    protected override void OnDestroy()
    {
        if (winSequence != null) winSequence.shown -= OnShown;
        if (_manual != null) _manual.Checked -= OnChecked;
        chain.Checked -= OnChecked;
    }

    protected override void Update()
    {
        bool started = SceneRoulette.GameStarted;
        if (started && !_wasStarted) _spins++;
        _wasStarted = started;
        if (_warningLeft > 0)
        {
            _warningLeft -= Time.unscaledDeltaTime;
            if (_warningLeft <= 0) warningBanner?.SetActive(false);
        }
        MarkStrip();
        MarkHistory();
    }

    /// <summary>Shows or hides the panel.</summary>
    public void TogglePanel()
    {
        if (panel == null) return;
        panel.SetActive(!panel.activeSelf);
        UpdateTexts();
    }

    /// <summary>Sets the client seed typed in the panel, between rounds only.</summary>
    public void OnSetClientSeed()
    {
        string text = clientSeedInput?.text ?? "";
        if (!IsManual || _busy) return;
        if (SceneRoulette.GameStarted) { Status("The client seed can change between rounds only"); return; }
        if (!Fairness.IsValidClientSeed(text)) { Status("A client seed is 1 to 64 printable ASCII characters without \":\""); return; }
        StartCoroutine(SetClientSeed(text));
    }

    /// <summary>Reveals the seed, checks every round played under it, and commits to a new one; between rounds only.</summary>
    public void OnRotate()
    {
        if (!IsManual || _busy) return;
        if (SceneRoulette.GameStarted) { Status("The seed can rotate between rounds only"); return; }
        StartCoroutine(Rotate());
    }

    // ---- manual rooms

    IEnumerator OpenManual()
    {
        _busy = true;
        // Our own client seed from the first manual round on, so the server never made its seed knowing it.
        if (_manual!.OwnClientSeed is null) yield return SetClientSeed(Fairness.NewClientSeed());
        else yield return RefreshSeed();
        _busy = false;
        UpdateTexts();
    }

    IEnumerator SetClientSeed(string clientSeed)
    {
        _busy = true;
        var form = new HttpForm().AddField("id", Id).AddField("client_seed", clientSeed);
        yield return ServerRequest.Send(Api + "client-seed", form, null, r =>
        {
            if (r.responseCode == 200 && FairnessReplies.Seed(r.text) is { } seed)
            {
                _manual?.ClientSeedSet(clientSeed, seed);
                Status("Client seed set");
            }
            else Status("The client seed was refused: " + r.text);
        });
        _busy = false;
        UpdateTexts();
    }

    IEnumerator Rotate()
    {
        _busy = true;
        RotateInfo? rotation = null;
        yield return ServerRequest.Send(Api + "rotate", new HttpForm().AddField("id", Id), null, r =>
        {
            if (r.responseCode == 200) rotation = FairnessReplies.Rotate(r.text);
        });
        if (rotation is null) Status("The rotation failed");
        else
        {
            var results = _manual!.Rotated(rotation);
            int bad = results.Count(c => !c.Ok);
            Status(bad == 0 ? $"Seed revealed: {results.Count} rounds verified" : $"Seed revealed: {bad} of {results.Count} checks FAILED");
            // A fresh client seed of our own for the new server seed.
            yield return SetClientSeed(Fairness.NewClientSeed());
        }
        _busy = false;
        UpdateTexts();
    }

    // After a manual result: the server's proof of the round under the seed and nonce held, then the seed now held.
    IEnumerator AfterManual(int number, GameObject? chip)
    {
        var manual = _manual;
        var held = manual?.Held;
        if (manual is null || held is null) yield break;
        ManualProof? proof = null;
        bool answered = false;
        yield return ServerRequest.Get($"{Api}game?id={Id}&commitment={held.Commitment}&nonce={held.Nonce}", null, r =>
        {
            // 404: no round was stored under it (a spin without bets).
            answered = r.responseCode is 200 or 404;
            if (r.responseCode == 200) proof = FairnessReplies.Manual(r.text);
        });
        if (!answered) yield break;
        string? key = manual.Stored(GameType, number, proof);
        if (key is not null)
        {
            if (chip != null) _chipKeys[chip] = key;
            if (proof is not null) _gameKeys[proof.Game.ToString(CultureInfo.InvariantCulture)] = key;
        }
        yield return RefreshSeed();
        UpdateTexts();
    }

    // The seed the next round plays under. A reply is weighed only when no round started while it was on its way:
    // one that started may already have moved the nonce.
    IEnumerator RefreshSeed()
    {
        int spins = _spins;
        SeedInfo? now = null;
        yield return ServerRequest.Get(Api + "seed?id=" + Id, null, r =>
        {
            if (r.responseCode == 200) now = FairnessReplies.Seed(r.text);
        });
        if (now is not null && spins == _spins && !SceneRoulette.GameStarted) _manual?.Hold(now);
    }

    // ---- timed rooms

    IEnumerator OpenChain()
    {
        ChainInfo? info = null;
        yield return ServerRequest.Get($"{Api}chain?id={Id}&room={GameType}", null, r =>
        {
            if (r.responseCode == 200) info = FairnessReplies.Chain(r.text);
        });
        if (info is null || !chain.Open(info)) yield break;
        _chainOpen = true;
        UpdateTexts();
        // The cycle open as the room opened may be drawn already: its proof is checked at once then.
        yield return CatchUp(null, null);
    }

    // The proofs due: voided cycles as they come, then the first drawn one against the number the room showed.
    IEnumerator CatchUp(int? shown, GameObject? chip)
    {
        for (int tries = 0; tries < 200; tries++)
        {
            long status = 0;
            string body = "";
            yield return ServerRequest.Get($"{Api}game?id={Id}&room={GameType}&round={chain.Next}&chain={chain.Chain}", null, r =>
            {
                status = r.responseCode;
                body = r.text;
            });
            // The cycle due is not drawn: a number shown now is the one of the cycle checked as the room opened.
            if (status is 409 or 404 && shown is { } number && chain.Claim(number) is { } earlier)
            {
                if (chip != null) _chipKeys[chip] = earlier.Key;
                yield break;
            }
            if (status == 409)
            {
                if (shown is null) yield break;
                // Shown but not published yet: the draw's commit and its broadcast are a moment apart.
                yield return new WaitForSecondsRealtime(0.1f);
                continue;
            }
            if (status == 404)
            {
                ChainInfo? info = null;
                yield return ServerRequest.Get($"{Api}chain?id={Id}&room={GameType}", null, r =>
                {
                    if (r.responseCode == 200) info = FairnessReplies.Chain(r.text);
                });
                if (info is not null && info.Chains.SkipWhile(c => c.Chain != chain.Chain).Skip(1).Any())
                {
                    if (chain.Continue(info) is null) continue;
                    yield break;
                }
                if (shown is not null) chain.Missing(chain.Next, "the server has no proof of the cycle after this result");
                yield break;
            }
            if (status != 200) yield break; // a network failure or a refusal: the next result tries again
            if (FairnessReplies.Round(body) is not { } proof)
            {
                chain.Missing(chain.Next, "its proof cannot be read");
                yield break;
            }
            var check = chain.Check(proof, proof.Voided ? null : shown);
            if (proof.Game is { } game) _gameKeys[game.ToString(CultureInfo.InvariantCulture)] = check.Key;
            if (proof.Voided) continue;
            if (shown is null)
            {
                if (!check.Ok) yield break;
                continue;
            }
            // The drawn cycle after a result is the one shown: its chip carries the check, passed or failed.
            if (chip != null) _chipKeys[chip] = check.Key;
            UpdateTexts();
            yield break;
        }
    }

    // ---- results and checks

    void OnShown(int result, float win)
    {
        // The American ball gives -1 for "00".
        int number = result == -1 ? Numbers.DoubleZero : result;
        GameObject? chip = room?.sceneHistoryContent is { childCount: > 0 } strip ? strip.GetChild(0).gameObject : null;
        if (IsManual) StartCoroutine(AfterManual(number, chip));
        else if (_chainOpen) StartCoroutine(CatchUp(number, chip));
    }

    void OnChecked(FairnessCheck check)
    {
        _byKey[check.Key] = check;
        _listed.Insert(0, check);
        if (_listed.Count > ListedChecks) _listed.RemoveAt(_listed.Count - 1);
        if (!check.Ok)
        {
            warnings++;
            Log.Warning(WarningPrefix + check.Round + ": " + check.Text);
            if (warningText != null) warningText.text = "Fairness warning: " + check.Round + ": " + check.Text;
            warningBanner?.SetActive(true);
            _warningLeft = WarningSeconds;
        }
        checkedRound?.Invoke(check);
        UpdateTexts();
    }

    void MarkStrip()
    {
        if (room?.sceneHistoryContent is not { } strip) return;
        for (int i = 0; i < strip.childCount; i++)
        {
            var chip = strip.GetChild(i).gameObject;
            if (_chipKeys.TryGetValue(chip, out var key) && _byKey.TryGetValue(key, out var check)) Mark(chip.transform, check, 16, new System.Numerics.Vector2(0, 0));
        }
        if (_chipKeys.Count <= 2 * WinSequence.StripLength) return;
        // Collected into a kept list: this runs in the frame, which allocates nothing once steady.
        foreach (var c in _chipKeys.Keys)
            if (c.transform.parent != strip) _goneChips.Add(c);
        foreach (var gone in _goneChips) _chipKeys.Remove(gone);
        _goneChips.Clear();
    }

    void MarkHistory()
    {
        if (room?.btnHistoryContent is not { } rows || room.historyObj is { activeInHierarchy: false }) return;
        for (int i = 0; i < rows.childCount; i++)
        {
            var row = rows.GetChild(i);
            if (row.childCount == 0 || row.GetChild(0).gameObject.GetComponent<Label>() is not { } idLabel) continue;
            if (_gameKeysByText.TryGetValue(idLabel.text.AsSpan().Trim(), out var key) && _byKey.TryGetValue(key, out var check)) Mark(row, check, 18, new System.Numerics.Vector2(-4, 0));
        }
    }

    // A small mark at the right end of a chip or a row: the check mark when verified, "!" when a check failed.
    static void Mark(Transform target, FairnessCheck check, float size, System.Numerics.Vector2 offset)
    {
        Label? mark = null;
        for (int i = 0; i < target.childCount; i++)
            if (target.GetChild(i).gameObject.name == MarkName) mark = target.GetChild(i).gameObject.GetComponent<Label>();
        if (mark == null)
        {
            mark = UIFactory.CreateLabel(target, MarkName, "", size, Verified, TextAnchor.MiddleRight);
            mark.raycastTarget = false;
            mark.wordWrap = false;
            mark.rectTransform.Place(new System.Numerics.Vector2(1, 0), offset, new System.Numerics.Vector2(size + 4, size + 4));
        }
        string text = check.Ok ? CheckMark : "!";
        if (mark.text != text)
        {
            mark.text = text;
            mark.color = check.Ok ? Verified : Failed;
        }
    }

    void Status(string text)
    {
        if (statusText != null) statusText.text = text;
    }

    void UpdateTexts()
    {
        int verified = _byKey.Values.Count(c => c.Ok);
        if (IsManual && _manual?.Held is { } held)
        {
            if (summaryText != null) summaryText.text = $"Fair: {held.Commitment[..Math.Min(16, held.Commitment.Length)]}\u2026 nonce {held.Nonce} \u00B7 {verified} verified, {_manual.Pending} to check at rotation";
            if (commitmentText != null) commitmentText.text = "Commitment: " + held.Commitment;
            if (nonceText != null) nonceText.text = $"Nonce: {held.Nonce}   client seed: {held.ClientSeed}";
            // The field follows the seed held, except while the player types in it.
            if (clientSeedInput != null && !clientSeedInput.isFocused && clientSeedInput.text != held.ClientSeed) clientSeedInput.SetTextWithoutNotify(held.ClientSeed);
        }
        else if (!IsManual && _chainOpen)
        {
            if (summaryText != null) summaryText.text = $"Fair: chain {chain.Chain}, cycle {chain.Next - 1} \u00B7 {verified} verified";
            if (commitmentText != null) commitmentText.text = $"Chain {chain.Chain} of room {chain.Room}";
            if (nonceText != null) nonceText.text = $"Next cycle checked: {chain.Next}";
        }
        if (checksText != null)
            checksText.text = _listed.Count == 0 ? "No round checked yet" : string.Join("\n", _listed.Select(c => (c.Ok ? CheckMark + " " : "! ") + c.Round + ": " + c.Text));
    }

    /// <summary>Forgets the player's manual records (a test's reset).</summary>
    internal static void ResetStatics()
    {
        _manual = null;
        _manualFor = -1;
    }
}
