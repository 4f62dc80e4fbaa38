/*
 * Builds canvases, labels, images and the interactive controls in code, by creating objects,
 * adding components and joining them through references such as targetGraphic. CreateRect is the
 * base: CreateLabel and CreateImage start from it, and the button, text input, toggle and slider
 * are put together from those. Each control comes back as its component, already under the given
 * parent and with a default size that the caller can change by placing it. Calls share nothing but
 * the read-only colours.
 */
using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// Builds the usual controls as small object trees, ready to place with <see cref="RectTransform.Place"/>,
/// <see cref="RectTransform.PlaceCenter"/> or <see cref="RectTransform.Stretch"/>.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.12f, 0.14f, 0.18f, 0.92f);
    public static readonly Color ButtonColor = new(0.20f, 0.45f, 0.80f);
    public static readonly Color FieldColor = new(0.96f, 0.96f, 0.97f);
    public static readonly Color FieldTextColor = new(0.10f, 0.10f, 0.12f);
    public static readonly Color PlaceholderColor = new(0.45f, 0.45f, 0.50f);

    /// <summary>
    /// Takes no parent, unlike the other methods here, as the canvas is the top of the tree the
    /// controls are built under.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", float referenceWidth = 1280, float referenceHeight = 720)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(referenceWidth, referenceHeight);
        return c;
    }

    /// <summary>An empty layout object (a container).</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The box is 400 wide whatever the text, and 1.6 times the font size high, so 38.4 for size
    /// 24. A null colour means white, because a default parameter value can't be Color.white
    /// itself.
    /// </summary>
    public static Label CreateLabel(Transform parent, string name, string text, float fontSize = 24, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name);
        rt.sizeDelta = new Vector2(400, fontSize * 1.6f);
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Color.white;
        l.alignment = alignment;
        return l;
    }

    /// <summary>
    /// Sets no size: each control below follows up with a sizeDelta, anchors, Place or Stretch.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A button with a background image and a child label "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string text, Color? color = null, float fontSize = 24)
    {
        var bg = CreateImage(parent, name, color ?? ButtonColor);
        bg.cornerRadius = 8;
        bg.rectTransform.sizeDelta = new Vector2(200, 50);
        // Sits on the background's own object, so the label added next is its child and moves with
        // it.
        var b = bg.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var label = CreateLabel(bg.transform, "Text", text, fontSize, Color.white);
        label.rectTransform.Stretch(6, 2, 6, 2);
        return b;
    }

    /// <summary>A text field: background, child labels "Placeholder" and "Text".</summary>
    public static TextInput CreateTextInput(Transform parent, string name, string placeholder, bool password = false, float fontSize = 22)
    {
        var bg = CreateImage(parent, name, FieldColor);
        bg.cornerRadius = 6;
        bg.rectTransform.sizeDelta = new Vector2(360, 48);
        var input = bg.gameObject.AddComponent<TextInput>();
        input.targetGraphic = bg;
        input.contentType = password ? ContentType.Password : ContentType.Standard;
        var ph = CreateLabel(bg.transform, "Placeholder", placeholder, fontSize, PlaceholderColor, TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(12, 4, 12, 4);
        var tx = CreateLabel(bg.transform, "Text", "", fontSize, FieldTextColor, TextAnchor.MiddleLeft);
        // Typed text is shown as it stands, on one line, with no markup read from what the player
        // enters.
        tx.richText = false;
        tx.wordWrap = false;
        // Same insets as the placeholder, so typed text begins where the hint did.
        tx.rectTransform.Stretch(12, 4, 12, 4);
        input.placeholder = ph;
        input.textComponent = tx;
        // Comes last, once the content type and both labels are set, so the first sync has all it
        // works on.
        input.SyncLabels();
        return input;
    }

    /// <summary>A toggle: a box with a check mark ("Checkmark") and a label ("Label") to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string text, bool isOn = false, float fontSize = 22)
    {
        var root = CreateRect(parent, name);
        root.sizeDelta = new Vector2(240, 36);
        var box = CreateImage(root.transform, "Background", FieldColor);
        box.cornerRadius = 4;
        // Anchored at the left edge, halfway up the root.
        box.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var check = CreateImage(box.transform, "Checkmark", ButtonColor);
        check.cornerRadius = 3;
        // The check mark is drawn over the box and would be hit first; with this off the hit goes
        // to the box.
        check.raycastTarget = false;
        check.rectTransform.Stretch(5, 5, 5, 5);
        var label = CreateLabel(root.transform, "Label", text, fontSize, Color.white, TextAnchor.MiddleLeft);
        label.raycastTarget = true; // the toggle's text switches it too
        // 38 is the box's 28 plus a gap of 10.
        label.rectTransform.Stretch(38, 0, 0, 0);
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        // Set after graphic, so the check mark is known when the starting state is applied.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: track, "Fill" and "Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var track = CreateImage(parent, name, new Color(0.3f, 0.32f, 0.36f));
        track.cornerRadius = 5;
        track.rectTransform.sizeDelta = new Vector2(240, 12);
        var fill = CreateImage(track.transform, "Fill", ButtonColor);
        fill.cornerRadius = 5;
        // Fill and handle let the pointer through to the track, the object that carries the
        // Slider.
        fill.raycastTarget = false;
        // Both anchors lie on the left edge, from bottom to top, so with a zero sizeDelta the fill
        // starts at full height and no width.
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handle = CreateImage(track.transform, "Handle", Color.white);
        handle.cornerRadius = 10;
        handle.raycastTarget = false;
        handle.rectTransform.sizeDelta = new Vector2(20, 12);
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = track;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        // The range goes in first, so the value is set against it and not against the component's
        // defaults.
        s.SetValueWithoutNotify(value);
        // Needs the two rects, the range and the value, all set above.
        s.UpdateVisuals();
        return s;
    }
}
