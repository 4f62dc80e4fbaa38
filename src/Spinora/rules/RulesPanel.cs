using Spinora.Engine;

namespace Spinora;

/// <summary>The rules and payouts panel of the lobby and the rooms; its text is made once, as the scene is built.</summary>
public sealed class RulesPanel : Component
{
    public GameObject? panel;
    /// <summary>The row labels of the bet kinds: [kind, column] with the columns bet, covers, example, pays, limits.</summary>
    public readonly List<Label[]> rows = new();
    public Label? returnLine;

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Start() => panel?.SetActive(false);

    public void Toggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.activeSelf);
        if (panel.activeSelf) panel.transform.SetAsLastSibling();
    }

    public void Close() => panel?.SetActive(false);
}
