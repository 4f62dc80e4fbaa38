using Spinora.Engine;

namespace Spinora;

/// <summary>Loads a room (or another scene) from the lobby.</summary>
public sealed class RoomManager : Component
{
    public void GoToScene(int SceneID)
    {
        Prefs.SetString(PrefKeys.winAmount, "0");
        ChangeScene(SceneID);
    }

    public static void ChangeScene(int SceneID)
    {
        ResultManager.totalBet = 0;
        SceneManager.LoadSceneAsync(SceneID);
    }

    public void exit() => Application.Quit();
}

/// <summary>A room entry's button; its run-time listeners go with it.</summary>
public sealed class RoomButton : Component
{
    Button? _button;

    // Taken at creation: when the object goes, the button may be gone from it before this runs.
    protected override void Awake() => _button = GetComponent<Button>();

    protected override void OnDestroy() => _button?.onClick.RemoveAllListeners();
}

/// <summary>Shows or hides the six room entries of a game-group button, found by name in the lobby.</summary>
public static class RoomEntries
{
    public static void SetShown(bool shown, params GameObject?[] entries)
    {
        foreach (var e in entries) e?.SetActive(shown);
    }

    public static GameObject? Find(Transform parent, string name) => parent.Find(name)?.gameObject;
}

/// <summary>The roulette group: all six rooms.</summary>
public sealed class RouletteGamesBtn : Component
{
    public GameObject? rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette;

    public void RouletteGamesActivate() => RoomEntries.SetShown(true, rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette);
}

/// <summary>The card group: no rooms of its own.</summary>
public sealed class CardGamesBtn : Component
{
    public GameObject? rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette;

    public void CardGamesActivate() => RoomEntries.SetShown(false, rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette);
}

/// <summary>The draw group: no rooms of its own.</summary>
public sealed class DrawGamesBtn : Component
{
    public GameObject? rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette;

    public void DrawGamesActivate() => RoomEntries.SetShown(false, rouletteNormal, rouletteTimer, Brown36Timer, Blue36Timer, Green36Timer, VIPRoulette);
}

/// <summary>The quit control of the confirmation panel.</summary>
public sealed class MenuController : Component
{
    public void QuitButton() => Application.Quit();
}

/// <summary>The back key shows or hides <see cref="toggledObj"/>; the quit control ends the application.</summary>
public sealed class Quit : Component
{
    public const string scapeInput = "escape";
    public GameObject? toggledObj;

    static readonly Key BackKey = Enum.TryParse<Key>(scapeInput, ignoreCase: true, out var k) ? k : Key.Escape;

    protected override void Update()
    {
        if (!Input.GetKeyDown(BackKey) || toggledObj == null) return;
        toggledObj.SetActive(!toggledObj.activeSelf);
    }

    public void QuitGame() => Application.Quit();
}
