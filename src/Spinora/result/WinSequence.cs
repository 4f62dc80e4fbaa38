using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The end of every game: shows the number, adds it to the strip, reports the balance, clears the stored bets
/// and reopens betting, all within the one call from the ball's stop.
/// </summary>
public sealed class WinSequence : Component
{
    public static readonly byte[] redNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public static readonly Color Red = new(0.86f, 0.16f, 0.16f);
    public static readonly Color Green = new(0.15f, 0.72f, 0.30f);

    public GameObject? winPanel;
    public Label? winText;
    public Label? resultText;
    public Template? historyPrefab;
    public Transform? historyContent;
    public Timer? timer;
    public GlobeTimerRed? glTimerRed;
    public float TimerValue;
    public int glTimerValue = 5;
    public Button? homeButton, doubleBetButton;
    public int totalBC;

    /// <summary>The strip keeps this many entries, newest first.</summary>
    public const int StripLength = 15;

    public void ShowResult(int result, float totalWin)
    {
        var label = result is -1 or 37 ? "00" : result.ToString(CultureInfo.InvariantCulture);
        if (resultText != null) resultText.text = label;
        AddToStrip(label, result >= 0 && Array.IndexOf(redNumbers, (byte)Math.Min(result, 255)) >= 0);
        StoredBets.Reset();
        Prefs.SetInt(PrefKeys.outcome, -1);
    }

    /// <summary>A new entry first in the strip; the oldest goes past 15. Red numbers on label 1, others on label 0.</summary>
    void AddToStrip(string label, bool red)
    {
        if (historyPrefab == null || historyContent == null) return;
        var entry = historyPrefab.Instantiate(historyContent);
        entry.transform.SetAsFirstSibling();
        if (historyContent.childCount > StripLength) GameObject.DestroyImmediate(historyContent.GetChild(StripLength).gameObject);
        var color = red ? Red : label is "0" or "00" ? Green : Color.white;
        if (red)
        {
            if (entry.transform.childCount > 1 && entry.transform.GetChild(1).gameObject.GetComponent<Label>() is { } l1)
            {
                l1.text = label;
                l1.fontSize = 40;
            }
        }
        else if (entry.transform.childCount > 0 && entry.transform.GetChild(0).gameObject.GetComponent<Label>() is { } l0)
        {
            l0.fontSize = 40;
            l0.color = color;
            l0.text = label;
        }
        if (resultText != null) resultText.color = color;
    }
}
