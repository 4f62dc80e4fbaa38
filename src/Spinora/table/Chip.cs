/*
 * Makes its chip the one selected in ChipManager, whose GetSelectedValue then reads this chip's
 * value. A click passes through OnClick to Select, while pointer events only scale the button;
 * clicks and hovers do nothing while bets are disabled.
 */
using Spinora.Engine;

namespace Spinora;

/// <summary>A chip button of the chip bar: picks the denomination the next touch on the table lays.</summary>
public sealed class Chip : Component
{
    public float value;
    public SceneRoulette? sceneRoulette;
    public GameObject? ring;

    protected override void Start()
    {
        sceneRoulette = SceneRoulette._Instance;
        if (GetComponent<Button>() is { } b) b.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (!BetSpace.BetsEnabled) return;
        transform.TweenComplete();
        // The previous chip may be this same one: its ring goes off here and Select turns it back
        // on. With none selected, no sound plays.
        if (ChipManager.selected is { } previous)
        {
            AudioManager.SoundPlay(GameSounds.Chip);
            previous.transform.TweenScale(1f, 0.2f);
            previous.ring?.SetActive(false);
        }
        transform.TweenShakeScale(0.3f, 0.2f, 10, 0, true);
        Select();
    }

    /// <summary>
    /// Does not check BetsEnabled and leaves the previous chip's ring alone; OnClick handles both
    /// before calling.
    /// </summary>
    public void Select()
    {
        ChipManager.selected = this;
        if (sceneRoulette != null) sceneRoulette.androidClearFlag = 0;
        ring?.SetActive(true);
    }

    public void OnPointEnter()
    {
        if (!BetSpace.BetsEnabled) return;
        transform.TweenComplete();
        transform.TweenScale(1.2f, 0.3f);
    }

    public void OnPointExit()
    {
        if (!BetSpace.BetsEnabled) return;
        transform.TweenComplete();
        transform.TweenScale(1f, 0.2f);
    }

    protected override void OnPointerEnter(PointerEvent e) => OnPointEnter();
    protected override void OnPointerExit(PointerEvent e) => OnPointExit();
}
