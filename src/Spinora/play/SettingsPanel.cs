/*
 * Builds the settings card shared by the lobby and the rooms and ties its controls to stored
 * settings. Build makes the common part: frame rate buttons, the neighbours count with its two
 * buttons, Keys and Close. It leaves the fewer and more buttons without handlers and the left
 * column empty. ForRoom and ForLobby call it first, then fill that column with sound controls and
 * attach the neighbour handlers that suit their scene. The card comes back hidden, so the caller's
 * scene has to show it.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The settings panel of the lobby and the rooms: sound, music, the rooms' frame rate, the racetrack's neighbours
/// and the keys' help. In a room the room's own sound controls move into it, so they keep their handlers.
/// </summary>
public sealed record SettingsPanel(GameObject panel, IReadOnlyDictionary<int, Button> frameRates, Button fewer, Button more, Label neighbours, Button keys, Button close)
{
    public static readonly Color Chosen = new(0.85f, 0.6f, 0.15f);

    /// <summary>A room's panel: the room's sound group moved in, the frame rate applied at once.</summary>
    public static SettingsPanel ForRoom(Transform root, TablePlay play, SceneRoulette room)
    {
        var result = Build(root, play.ToggleHelp, fps =>
        {
            PlayerSettings.RoomFrameRate = fps;
            Application.targetFrameRate = fps;
        });
        // The toggle's parent is the whole sound group, so everything under it moves along.
        // Without a toggle nothing moves and the column stays empty.
        if (room.soundToggle?.transform.parent is { } audio)
        {
            audio.SetParent(result.panel.transform, false);
            audio.gameObject.GetComponent<RectTransform>()?.Place(new Vector2(0, 0), new Vector2(30, 60), new Vector2(150, 110));
        }
        room.soundToggle?.onValueChanged.AddListener(PlayerSettings.SetSoundOff);
        room.volumeSlider?.onValueChanged.AddListener(PlayerSettings.SetMusicVolume);
        // TablePlay raises this panel above the canvas in StartPanels and rewrites this label in
        // RefreshNeighboursText, so both need the references.
        play.settingsPanel = result.panel;
        play.settingsNeighbours = result.neighbours;
        // Going through ChangeNeighbours, not the property, refreshes the racetrack's own label
        // together with this one.
        result.fewer.onClick.AddListener(() => play.ChangeNeighbours(-1));
        result.more.onClick.AddListener(() => play.ChangeNeighbours(1));
        return result;
    }

    /// <summary>The lobby's panel: a sound toggle and a music slider of its own over the same settings.</summary>
    public static SettingsPanel ForLobby(Transform root, GameObject help)
    {
        // Here a pick is only stored; the frame rate of the running lobby is left alone.
        var result = Build(root, () => help.SetActive(!help.activeSelf), fps => PlayerSettings.RoomFrameRate = fps);
        var count = result.neighbours;
        var caption = UIFactory.CreateLabel(result.panel.transform, "MusicCaption", "Music volume", 15, Color.white, TextAnchor.MiddleLeft);
        caption.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 104), new Vector2(150, 26));
        // The toggle reads "Sound off", so it starts ticked when the volume is 0.
        var sound = UIFactory.CreateToggle(result.panel.transform, "Sound", "Sound off", AudioManager.SoundVolume == 0, 16);
        sound.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 60), new Vector2(150, 30));
        sound.onValueChanged.AddListener(PlayerSettings.SetSoundOff);
        var music = UIFactory.CreateSlider(result.panel.transform, "Music", 0, 1, AudioManager.MusicVolume);
        music.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 138), new Vector2(150, 12));
        music.onValueChanged.AddListener(PlayerSettings.SetMusicVolume);
        // Reads the stored value back because the setter clamps it: at 4, a press on + asks for 5,
        // 4 is stored and the label stays at 4.
        void Show() => count.text = NeighboursText(TablePlay.Neighbours);
        result.fewer.onClick.AddListener(() => { TablePlay.Neighbours--; Show(); });
        result.more.onClick.AddListener(() => { TablePlay.Neighbours++; Show(); });
        Show();
        return result;
    }

    public static string NeighboursText(int k) => "Neighbours: " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static SettingsPanel Build(Transform root, Action keysHelp, Action<int> pickFrameRate)
    {
        // The area from x 30 to 180 and y 60 to 170 is kept free for the callers' sound controls.
        var bg = PanelStyle.NewCard(root, "SettingsPanel", new Vector2(460, 274));
        var title = UIFactory.CreateLabel(bg.transform, "Title", "Settings", 24, RoomControls.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(420, 34));

        var rateCaption = UIFactory.CreateLabel(bg.transform, "FrameRateCaption", "Room frame rate", 16, Color.white, TextAnchor.MiddleLeft);
        rateCaption.rectTransform.Place(new Vector2(0, 0), new Vector2(210, 56), new Vector2(220, 28));
        var rates = new Dictionary<int, Button>();
        // Repaints every button from the stored rate, or the room default when none is stored. A
        // rate without a button leaves none highlighted.
        void Mark()
        {
            var chosen = PlayerSettings.RoomFrameRate ?? SceneRoulette.RoomFrameRate;
            foreach (var (fps, b) in rates) if (b.targetGraphic is Image img) img.color = fps == chosen ? Chosen : RoomControls.ControlColor;
        }
        for (var i = 0; i < PlayerSettings.FrameRates.Length; i++)
        {
            // Declared inside the loop so each click handler captures its own rate.
            var fps = PlayerSettings.FrameRates[i];
            var b = UIFactory.CreateButton(bg.transform, "Fps " + fps, PlayerSettings.FrameRateText(fps), RoomControls.ControlColor, 15);
            // A step of 74 is the width of 68 plus a gap of 6. The third button ends at 426; a
            // fourth would end at 500, outside the 460 wide card.
            b.rectTransform.Place(new Vector2(0, 0), new Vector2(210 + i * 74, 88), new Vector2(68, 34));
            // The pick must be stored before Mark reads it back.
            b.onClick.AddListener(() => { pickFrameRate(fps); Mark(); });
            rates[fps] = b;
        }
        Mark();

        var count = UIFactory.CreateLabel(bg.transform, "Neighbours", NeighboursText(TablePlay.Neighbours), 16, Color.white);
        count.rectTransform.Place(new Vector2(0, 0), new Vector2(250, 150), new Vector2(140, 30));
        var fewer = UIFactory.CreateButton(bg.transform, "Fewer", "-", RoomControls.ControlColor, 20);
        fewer.rectTransform.Place(new Vector2(0, 0), new Vector2(210, 150), new Vector2(36, 30));
        var more = UIFactory.CreateButton(bg.transform, "More", "+", RoomControls.ControlColor, 20);
        more.rectTransform.Place(new Vector2(0, 0), new Vector2(394, 150), new Vector2(36, 30));

        var keys = UIFactory.CreateButton(bg.transform, "Keys", "Keys", RoomControls.ControlColor, 18);
        keys.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 210), new Vector2(190, 42));
        keys.onClick.AddListener(keysHelp);
        // CloseTopPanel finds this button by the name "Close", so renaming it makes Esc hide the
        // panel directly instead.
        var close = UIFactory.CreateButton(bg.transform, "Close", "Close", RoomControls.ControlColor, 18);
        close.rectTransform.Place(new Vector2(0, 0), new Vector2(240, 210), new Vector2(190, 42));
        close.onClick.AddListener(() => bg.gameObject.SetActive(false));
        bg.gameObject.SetActive(false);
        return new SettingsPanel(bg.gameObject, rates, fewer, more, count, keys, close);
    }
}
