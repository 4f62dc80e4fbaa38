using System.Collections;
using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The celebration of a win: the panel opens, one to six stars light one a second (more for a larger win), then
/// the amount and the close button. The amount is the stored "winAmount".
/// </summary>
public sealed class WinningPopup : Component
{
    public static WinningPopup? _Instance;

    public GameObject[] stars = [];
    public Label? winningAmount;
    public GameObject? winningPanel;
    public GameObject? winningAmtPanel;
    public Button? closeButton;

    static readonly int[] None = [];
    static readonly int[] One = [0];
    static readonly int[] Two = [1, 2];
    static readonly int[] Three = [3, 0, 4];
    static readonly int[] Four = [5, 1, 2, 6];
    static readonly int[] Five = [8, 3, 0, 4, 7];
    static readonly int[] Six = [8, 3, 0, 4, 7, 9];

    Coroutine? show;

    protected override void Awake() => _Instance = this;

    public static void ResetStatics() => _Instance = null;

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    protected override void Start()
    {
        winningPanel?.SetActive(false);
        winningAmtPanel?.SetActive(false);
        closeButton?.gameObject.SetActive(false);
    }

    /// <summary>Starts the show afresh; a show still running ends, its stars hidden by the new one.</summary>
    public void Show()
    {
        StopAllCoroutines();
        show = StartCoroutine(WinningPopupExecution());
    }

    public bool showing => show is { IsDone: false };

    public IEnumerator WinningPopupExecution()
    {
        foreach (var s in stars) s?.SetActive(false);
        winningPanel?.SetActive(false);
        winningAmtPanel?.SetActive(false);
        closeButton?.gameObject.SetActive(false);
        // Made as the show starts; each counts afresh whenever it is yielded.
        var second = new WaitForSeconds(1);
        var starsRun = new WaitForSeconds(5);
        yield return second;
        winningPanel?.SetActive(true);
        yield return second;
        StarsAnimation();
        yield return starsRun;
        NewWin();
        yield return second;
        closeButton?.gameObject.SetActive(true);
    }

    public void StarsAnimation()
    {
        var a = WholeAmount(Prefs.GetString(PrefKeys.winAmount));
        if (a == 0) return;
        StartCoroutine(AnimatedStars(Pattern(a)));
    }

    /// <summary>The stars that light for amount <paramref name="a"/>, in lighting order.</summary>
    public static int[] Pattern(long a) => a switch
    {
        0 => None,
        <= 100 => One,
        <= 500 => Two,
        <= 1000 => Three,
        <= 2500 => Four,
        <= 5000 => Five,
        _ => Six,
    };

    /// <summary>
    /// The stored amount as a whole number. The server may send a win with decimals: it is read as a decimal and
    /// truncated toward zero; a text that is not a number counts as 0, so the show still runs, without stars.
    /// </summary>
    public static long WholeAmount(string text)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        if (decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d))
            return (long)decimal.Truncate(d);
        return 0;
    }

    public IEnumerator AnimatedStars(int[] Arr)
    {
        var second = new WaitForSeconds(1);
        foreach (var i in Arr)
        {
            if ((uint)i < (uint)stars.Length) stars[i]?.SetActive(true);
            yield return second;
        }
    }

    public static void NewWin()
    {
        var p = _Instance;
        if (p == null) return;
        p.winningAmtPanel?.SetActive(true);
        if (p.winningAmount != null) p.winningAmount.text = Prefs.GetString(PrefKeys.winAmount);
    }

    public void OnClickClose() => winningPanel?.SetActive(false);
}
