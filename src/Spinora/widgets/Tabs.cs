/*
 * Runs a set of tabs of which one at a time is the selected one. Each TabButton joins its TabGroup
 * in Awake and passes pointer events on to it; the group remembers the selection in tab and calls
 * back into Select, Deselect and ChangeColor to switch windows and colours. A button without a
 * group ignores the pointer.
 */
using Spinora.Engine;

namespace Spinora;

/// <summary>Tab buttons that colour themselves on hover and selection and show one window per tab.</summary>
public sealed class TabGroup : Component
{
    public List<TabButton>? tabButtons;
    public Color tabIdle = new(0.20f, 0.23f, 0.30f);
    public Color tabHover = new(0.30f, 0.36f, 0.48f);
    public Color tabActive = new(0.85f, 0.65f, 0.20f);
    public TabButton? tab;

    public void Subscribe(TabButton button)
    {
        tabButtons ??= new List<TabButton>();
        tabButtons.Add(button);
    }

    public void OnTabEnter(TabButton button)
    {
        // The selected tab keeps its active colour under the pointer.
        if (tab == null || button != tab) button.ChangeColor(tabHover);
    }

    public void OnTabExit(TabButton button) => ResetTabs();

    public void OnTabSelected(TabButton button)
    {
        // The old tab closes before the new one opens, so two tabs sharing a window leave it
        // shown. Clicking the selected tab again fires both its deselected and selected events.
        tab?.Deselect();
        tab = button;
        button.Select();
        ResetTabs();
        button.ChangeColor(tabActive);
    }

    public void ResetTabs()
    {
        if (tabButtons == null) return;
        foreach (var b in tabButtons)
            if (b != tab) b.ChangeColor(tabIdle);
    }

    public void DeselectTabs()
    {
        // Cleared first, then every button is deselected, so onTabDeselected also fires on tabs
        // that were not selected.
        tab = null;
        if (tabButtons == null) return;
        foreach (var b in tabButtons)
        {
            b.ChangeColor(tabIdle);
            b.Deselect();
        }
    }
}

/// <summary>
/// One tab. It joins its group when its object first comes alive, so a scene sets <see cref="tabGroup"/> on an
/// inactive object and then activates it.
/// </summary>
public sealed class TabButton : Component
{
    public TabGroup? tabGroup;
    public GameObject? window;
    public UIEvent onTabSelected { get; } = new();
    public UIEvent onTabDeselected { get; } = new();
    public Image? bg;

    protected override void Awake()
    {
        bg = GetComponent<Image>();
        tabGroup?.Subscribe(this);
    }

    protected override void OnPointerClick(PointerEvent e) => tabGroup?.OnTabSelected(this);
    protected override void OnPointerEnter(PointerEvent e) => tabGroup?.OnTabEnter(this);
    protected override void OnPointerExit(PointerEvent e) => tabGroup?.ResetTabs();

    public void Select()
    {
        // Listeners run before the window is shown, so they can fill it first.
        onTabSelected.Invoke();
        window?.SetActive(true);
    }

    public void Deselect()
    {
        onTabDeselected.Invoke();
        window?.SetActive(false);
    }

    public void ChangeColor(Color newColor)
    {
        if (bg != null) bg.color = newColor;
    }
}
