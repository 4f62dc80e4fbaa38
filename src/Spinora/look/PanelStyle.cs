using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The one look of every panel that opens over a scene: an opaque card with a fine edge, over a backdrop that dims
/// what is behind it while the card shows. New panels build through these helpers so they all read alike.
/// </summary>
public static class PanelStyle
{
    /// <summary>The card itself: fully opaque, so nothing behind it shows through its text.</summary>
    public static readonly Color Card = new(0.11f, 0.13f, 0.18f);
    /// <summary>A lighter band inside a card (an amount box, a header row).</summary>
    public static readonly Color Inset = new(0.16f, 0.19f, 0.25f);
    public static readonly Color Edge = new(0.32f, 0.36f, 0.44f);
    public static readonly Color Dim = new(0.01f, 0.015f, 0.025f, 0.62f);
    public static readonly Color Heading = new(1f, 0.82f, 0.35f);
    public static readonly Color Text = new(0.88f, 0.9f, 0.94f);
    public static readonly Color Muted = new(0.6f, 0.65f, 0.72f);
    public const float Radius = 14;
    public const float CloseSize = 34;

    /// <summary>
    /// An opaque card of <paramref name="size"/> at <paramref name="position"/> from the centre of
    /// <paramref name="parent"/>, with its dimming backdrop (see <see cref="DimBehind(Image, bool)"/>).
    /// </summary>
    public static Image NewCard(Transform parent, string name, Vector2 size, Vector2 position = default, bool backdropTakesPointer = false)
    {
        var card = UIFactory.CreateImage(parent, name, Card);
        Style(card);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        DimBehind(card, backdropTakesPointer);
        return card;
    }

    /// <summary>Gives an existing image the card's look: opaque, rounded, with an edge drawn just outside it.</summary>
    public static Image Style(Image card, float radius = Radius)
    {
        card.color = Card;
        card.cornerRadius = radius;
        var edge = UIFactory.CreateImage(card.transform, "Edge", Edge);
        edge.cornerRadius = radius + 1.5f;
        edge.raycastTarget = false;
        edge.rectTransform.Stretch(-1.5f, -1.5f, -1.5f, -1.5f);
        // Drawn first among the card's children, then covered by an inner card of the card's own colour: an outline.
        edge.transform.SetAsFirstSibling();
        var inner = UIFactory.CreateImage(edge.transform, "Face", Card);
        inner.cornerRadius = radius;
        inner.raycastTarget = false;
        inner.rectTransform.Stretch(1.5f, 1.5f, 1.5f, 1.5f);
        return card;
    }

    /// <summary>
    /// A full-screen backdrop drawn right under <paramref name="panel"/> (its sibling just before it), shown while
    /// the panel is shown. It takes the pointer only when asked, so by default what is under it stays playable.
    /// The panel's parent must cover the screen.
    /// </summary>
    public static Image DimBehind(Image panel, bool takesPointer = false)
    {
        var parent = panel.transform.parent ?? throw new InvalidOperationException("A backdrop needs the panel's parent");
        var dim = UIFactory.CreateImage(parent, panel.name + "Backdrop", Dim);
        dim.raycastTarget = takesPointer;
        dim.rectTransform.Stretch();
        dim.transform.SetSiblingIndex(panel.transform.GetSiblingIndex());
        dim.gameObject.SetActive(false);
        var follow = panel.gameObject.AddComponent<Backdrop>();
        follow.backdrop = dim.gameObject;
        if (panel.gameObject.activeInHierarchy) dim.gameObject.SetActive(true);
        return dim;
    }

    /// <summary>The backdrop a panel was given, if any: what goes under the panel goes under this too.</summary>
    public static GameObject? BackdropOf(GameObject? panel) => panel?.GetComponent<Backdrop>()?.backdrop;

    /// <summary>A small "×" control in the card's top right corner.</summary>
    public static Button CloseControl(Transform card, Action onClick)
    {
        var b = UIFactory.CreateButton(card, "Close", "\u00D7", Inset, 26);
        ((Image)b.targetGraphic!).cornerRadius = CloseSize / 2;
        b.rectTransform.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(CloseSize, CloseSize));
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A heading across the top of a card.</summary>
    public static Label Title(Transform card, string text, float width, float size = 28)
    {
        var l = UIFactory.CreateLabel(card, "Title", text, size, Heading);
        l.raycastTarget = false;
        l.wordWrap = false;
        l.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(width, size + 14));
        return l;
    }
}

/// <summary>Shows its backdrop while the panel it sits on is shown.</summary>
public sealed class Backdrop : Component
{
    public GameObject? backdrop;

    protected override void OnEnable() => backdrop?.SetActive(true);
    protected override void OnDisable()
    {
        if (backdrop is { IsAlive: true }) backdrop.SetActive(false);
    }
}

/// <summary>Draws its image only while a label has text: no empty backing where no value has come yet.</summary>
public sealed class ShowWithText : Component
{
    public Label? text;
    Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image != null) _image.enabled = text != null && !string.IsNullOrEmpty(text.text);
    }
}
