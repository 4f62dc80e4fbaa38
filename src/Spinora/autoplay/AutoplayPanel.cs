using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Asked before autoplay starts: the number of rounds (up to the operator's most), the loss limit it must not pass,
/// and optionally a single-win limit and a stop on any win.
/// </summary>
public sealed class AutoplayPanel : Component
{
    public GameObject? panel;
    public TextInput? roundsInput, lossInput, winInput;
    public Toggle? anyWinToggle;
    public Label? roundsCaption, problem;
    public Button? startButton, cancelButton;

    Autoplay? _autoplay;

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Start()
    {
        startButton?.onClick.AddListener(StartPlay);
        cancelButton?.onClick.AddListener(Close);
        panel?.SetActive(false);
    }

    public void Open(Autoplay autoplay)
    {
        _autoplay = autoplay;
        if (panel == null) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
        var most = Amounts.Whole(Features.MaxAutoplayRounds);
        if (roundsCaption != null) roundsCaption.text = "Rounds (1 to " + most + ")";
        if (roundsInput != null && roundsInput.text.Length == 0) roundsInput.text = Math.Min(10, Features.MaxAutoplayRounds).ToString(CultureInfo.InvariantCulture);
        if (problem != null) problem.text = "";
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Start: the fields must make limits, else the panel says what is wrong and stays.</summary>
    public void StartPlay()
    {
        var limits = AutoplayLimits.Parse(roundsInput?.text ?? "", lossInput?.text ?? "", winInput?.text ?? "",
            anyWinToggle?.isOn ?? false, Features.MaxAutoplayRounds, out var why);
        if (limits == null)
        {
            if (problem != null) problem.text = why;
            return;
        }
        Close();
        _autoplay?.Begin(limits.rounds, limits);
    }
}
