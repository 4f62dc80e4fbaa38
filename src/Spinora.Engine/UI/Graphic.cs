namespace Spinora.Engine;

/// <summary>Something the UI draws in its object's rectangle: a label or an image.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Takes the pointer (and so hides what lies behind from it). Images do by default, labels only when asked.</summary>
    public bool raycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; UISystem.Changed(); } } }
    bool _raycastTarget = true;

    /// <summary>The selectable whose state tints this graphic (set when it names this as its target).</summary>
    internal Selectable? _tintSource;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label. With <see cref="richText"/> on, colour tags are applied: <c>&lt;color=red&gt;</c>,
/// <c>&lt;color=#ff0000&gt;</c>, <c>&lt;color=#yellow&gt;</c> (a name after the hash), plus <c>&lt;b&gt;</c> and
/// <c>&lt;size=N&gt;</c>; any other tag is shown as written.
/// </summary>
public sealed class Label : Graphic
{
    // Text over a control or the table must not steal its pointer.
    public Label() { raycastTarget = false; }

    // What sizes the text moves the UI's version on, so the layout (which fits boxes to texts) runs again; the
    // characters move only the text version, which the layout alone follows.
    // The text is in _text, or, after SetText changed it, only in _chars until something reads text.
    string? _text = "";
    char[] _chars = [];
    int _charCount;
    long _textVersion;
    float _fontSize = 14;
    FontStyle _fontStyle = FontStyle.Normal;
    bool _richText = true, _wordWrap = true;
    float _lineSpacing = 1f;

    public string text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (TextSpan.SequenceEqual(value)) return;
            _text = value;
            _textVersion++;
            UISystem.TextChanged();
        }
    }

    /// <summary>Moves on whenever the characters change (the window draws a label again only then).</summary>
    internal long TextVersion => _textVersion;

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> TextSpan => _text is { } t ? t.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows these characters (from a buffer the caller reuses, say): nothing happens while they are the ones shown;
    /// new ones are copied into the label's own buffer, and a string of them is made only when something reads
    /// <see cref="text"/>. So a text that changes every second costs no allocation where nothing reads it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (TextSpan.SequenceEqual(chars)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, Math.Max(16, 2 * _chars.Length))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        _textVersion++;
        UISystem.TextChanged();
    }
    /// <summary>Height of a line in reference pixels.</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; UISystem.Changed(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; UISystem.Changed(); } } }
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; UISystem.Changed(); } } }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wordWrap { get => _wordWrap; set { if (_wordWrap != value) { _wordWrap = value; UISystem.Changed(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; UISystem.Changed(); } } }

    // Set by a focused text input: where to draw the caret (index into the shown text), and to clip to the rectangle.
    internal int _caretIndex = -1;
    internal bool _clip;

    /// <summary>The text's runs after the rich-text tags.</summary>
    public IReadOnlyList<TextRun> GetRuns() => RunsOver(color);

    /// <summary>The text's runs with <paramref name="baseColor"/> where no tag sets a colour (a fresh list).</summary>
    internal List<TextRun> RunsOver(Color baseColor) => richText ? RichText.Parse(text, baseColor) : [new TextRun(text ?? "", baseColor)];

    /// <summary>Width and height of the text on one line per newline, in reference pixels.</summary>
    public System.Numerics.Vector2 preferredSize
    {
        get
        {
            // Layout asks every fitted label each time anything changed: measure again only when this one did.
            var measurer = Host.CurrentOrNull?.Backend;
            if (_measuredVersion == _textVersion && _measuredSize == _fontSize && _measuredStyle == _fontStyle
                && _measuredSpacing == _lineSpacing && _measuredRich == _richText && ReferenceEquals(_measuredWith, measurer))
                return _measured;
            var layout = TextLayout.Build(GetRuns(), fontSize, fontStyle == FontStyle.Bold, float.PositiveInfinity, lineSpacing, UISystem.Measure);
            (_measuredVersion, _measuredSize, _measuredStyle, _measuredSpacing, _measuredRich, _measuredWith) = (_textVersion, _fontSize, _fontStyle, _lineSpacing, _richText, measurer);
            return _measured = new System.Numerics.Vector2(layout.width, layout.height);
        }
    }

    long _measuredVersion = -1;
    float _measuredSize, _measuredSpacing;
    FontStyle _measuredStyle;
    bool _measuredRich;
    object? _measuredWith;
    System.Numerics.Vector2 _measured;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or a picture, optionally filled partly (bars, countdown rings).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Rounded corners in reference pixels (plain colour only).</summary>
    public float cornerRadius;

    float _fillAmount = 1f;
    /// <summary>The drawn part, 0 to 1, when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value); }
}
