/*
 * Draws a player's card and the pictures it uses. A card's Awake makes sure the pictures are
 * registered in Resources, and ChangeAvatar and ToggleGoldRim later load them by name, so the
 * names built in Make must match the ones those two ask for. StartTimer fills the ring and sets
 * timerOn; Update then drains it by frame time against the shared totalTime until it is empty.
 * Widget references may be null, and the card skips the missing ones.
 */
using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>A player card: name, credits, picture, rim, ready mark and a countdown ring.</summary>
public sealed class AvatarInfo : Component
{
    public Button? avatarButton;
    public Label? nameText;
    public Label? creditsText;
    public Image? Icon;
    public Image? rim;
    public Image? readySprite;
    public Image? timeRim;
    /// <summary>One countdown length for every card.</summary>
    public static float totalTime;
    /// <summary>
    /// Set by StartTimer, cleared by StopTimer or by Update once the ring is empty.
    /// </summary>
    public bool timerOn;

    protected override void Awake() => AvatarPictures.Register();

    protected override void Start()
    {
        // Replaces whatever was assigned before with the button on this same object. Start also
        // hides the ready mark, so a ShowReady made before Start runs does not last.
        avatarButton = GetComponent<Button>();
        readySprite?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!timerOn || timeRim == null) return;
        // A zero length empties the ring at once rather than dividing by zero.
        var step = totalTime > 0 ? Time.deltaTime / totalTime : 1f;
        // With totalTime 10 and a frame of 0.02 s the step is 0.002, so a full ring empties in
        // about 500 frames. The clamp makes the last step land on exactly 0, which ends the
        // countdown below.
        timeRim.fillAmount = Math.Clamp(timeRim.fillAmount - step, 0f, 1f);
        if (timeRim.fillAmount <= 0) timerOn = false;
    }

    public void StartTimer(float time)
    {
        // The field is static, so this also changes the speed of rings already running on other
        // cards.
        totalTime = time;
        StartTimer();
    }

    public void StartTimer()
    {
        timerOn = true;
        if (timeRim != null) timeRim.fillAmount = 1;
    }

    public void StopTimer()
    {
        timerOn = false;
        if (timeRim != null) timeRim.fillAmount = 0;
    }

    public void SetCredits(int credits)
    {
        if (creditsText != null) creditsText.text = "$" + credits.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The balance arrives as finished text and only gets the dollar sign, unlike SetCredits, which
    /// formats a number. The button stays off until ResetInfo or SetActiveAvatarButton turns it on.
    /// </summary>
    public void FillInfo(string nickname, string balance, int avatarIndex)
    {
        ChangeAvatar(avatarIndex);
        if (nameText != null) nameText.text = nickname;
        if (creditsText != null) creditsText.text = "$" + balance;
        if (avatarButton != null) avatarButton.interactable = false;
    }

    public void ChangeAvatar(int index)
    {
        // A negative index loads avatar0. Callers must keep the index below AvatarPictures.Count,
        // because Make names no picture beyond that.
        if (Icon != null) Icon.sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "Avatars/avatar{0}", Math.Max(index, 0)));
    }

    public void ToggleGoldRim(bool on)
    {
        if (rim != null) rim.sprite = Resources.Load<Sprite>(on ? "Avatars/playerRim" : "Avatars/neutralRim");
    }

    public void ShowReady()
    {
        if (readySprite == null) return;
        readySprite.gameObject.SetActive(true);
        readySprite.color = new Color(0, 0, 0, 0.4f);
    }

    public void HideReady() => readySprite?.gameObject.SetActive(false);

    public void SetActiveAvatarButton(bool active)
    {
        if (avatarButton != null) avatarButton.interactable = active;
    }

    /// <summary>
    /// Undoes FillInfo and the marks on the card, but leaves a running countdown alone; StopTimer
    /// ends that.
    /// </summary>
    public void ResetInfo()
    {
        if (nameText != null) nameText.text = "NickName";
        if (creditsText != null) creditsText.text = "$ -";
        if (avatarButton != null) avatarButton.interactable = true;
        HideReady();
        ToggleGoldRim(false);
        ChangeAvatar(1);
    }
}

/// <summary>The avatar pictures and the two rims, drawn once per process and registered by name for each host.</summary>
public static class AvatarPictures
{
    /// <summary>
    /// Make reads one entry of Hues per avatar, so raising this needs as many more colours or the
    /// indexing throws.
    /// </summary>
    public const int Count = 8;
    const int Size = 96;
    static Dictionary<string, Sprite>? _made;

    static readonly Color[] Hues =
    [
        new(0.80f, 0.25f, 0.25f), new(0.25f, 0.55f, 0.85f), new(0.30f, 0.70f, 0.40f), new(0.85f, 0.60f, 0.20f),
        new(0.60f, 0.35f, 0.80f), new(0.20f, 0.70f, 0.70f), new(0.85f, 0.40f, 0.65f), new(0.50f, 0.50f, 0.55f),
    ];

    public static void Register()
    {
        // The sprites outlive a host while its Resources entries do not, so each name is checked
        // again here and only the missing ones are registered.
        _made ??= Make();
        foreach (var (name, sprite) in _made)
            if (!Resources.Contains(name)) Resources.Register(name, sprite);
    }

    static Dictionary<string, Sprite> Make()
    {
        var d = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < Count; i++) d["Avatars/avatar" + i] = Face("avatar" + i, Hues[i]);
        d["Avatars/playerRim"] = Ring("playerRim", new Color(1f, 0.82f, 0.30f));
        d["Avatars/neutralRim"] = Ring("neutralRim", new Color(0.65f, 0.68f, 0.74f));
        return d;
    }

    // A round badge in the avatar's colour with a head and shoulders in white.
    static Sprite Face(string name, Color hue)
    {
        var s = new Sprite(name, Size, Size);
        // 47.5 for a size of 96: the centre lies between the two middle pixels, which keeps the
        // disc symmetrical and lets it reach the edges.
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var dx = x - c; var dy = y - c;
                if (dx * dx + dy * dy > c * c) continue;
                // The head is a circle of radius 18 covering dy from -30 to 6, and the shoulders
                // are an ellipse that begins just past dy 14, so a strip of the hue stays visible
                // between them.
                var head = dx * dx + (dy + 12) * (dy + 12) < 18 * 18;
                var shoulders = dy > 14 && dx * dx / (34f * 34f) + (dy - 44) * (dy - 44) / (30f * 30f) < 1;
                s.SetPixel(x, y, head || shoulders ? new Color(0.96f, 0.96f, 0.98f) : hue);
            }
        s.Changed();
        return s;
    }

    static Sprite Ring(string name, Color color)
    {
        var s = new Sprite(name, Size, Size);
        var c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Colours radii from 41.5 to 47.5, a band 6 pixels wide; other pixels are not
                // written.
                if (r <= c && r >= c - 6) s.SetPixel(x, y, color);
            }
        s.Changed();
        return s;
    }
}
