namespace Spinora.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of a control's target graphic per state, multiplied with the graphic's own colour.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.75f, 0.75f, 0.75f),
        new Color(0.7f, 0.7f, 0.7f, 0.5f));
}

/// <summary>
/// Base of the controls that take input. A control that is not interactable (itself, or under a group that is not)
/// is drawn dimmed and ignores the pointer and the keyboard; it still takes the pointer away from what lies behind.
/// </summary>
public abstract class Selectable : Component
{
    Graphic? _targetGraphic;
    internal bool _pointerInside;
    internal bool _pointerDown;

    public bool interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by the control's state (its background).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic._tintSource == this) _targetGraphic._tintSource = null;
            _targetGraphic = value;
            if (value != null) value._tintSource = this;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Image>();
    }

    protected internal override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
    }

    /// <summary>Interactable itself and under no group that switches interactivity off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Color CurrentTint => currentSelectionState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        _ => colors.normalColor,
    };

    protected internal override void OnPointerEnter(PointerEvent e) => _pointerInside = true;
    protected internal override void OnPointerExit(PointerEvent e) => _pointerInside = false;

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (e.button == PointerButton.Primary && IsInteractable()) _pointerDown = true;
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        if (e.button == PointerButton.Primary) _pointerDown = false;
    }
}

/// <summary>A push button: a primary click raises <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    protected internal override void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Primary || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group without switch-off, exactly one member is on.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>Shown while the toggle is on (the check mark).</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (value == null) return;
            value.RegisterToggle(this);
            if (_isOn) value.NotifyToggleOn(this, true);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // A group that must keep one on refuses to switch its last one off.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    // A copy of a toggle (Instantiate) arrives with its group named but not yet known to it.
    protected internal override void Awake()
    {
        base.Awake();
        _group?.RegisterToggle(this);
    }

    protected internal override void Start() => UpdateGraphic();

    protected internal override void OnDestroy() => _group?.UnregisterToggle(this);

    protected internal override void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Primary || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff()
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing and dragging along it (left to right).</summary>
public sealed class Slider : Selectable
{
    float _min, _max = 1, _value;
    bool _wholeNumbers;
    bool _dragging;

    /// <summary>Stretched from the left edge to the value (its anchors are set by the slider).</summary>
    public RectTransform? fillRect;
    /// <summary>Kept centred on the value.</summary>
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        var t = MathUtil.Clamp01(normalizedValue);
        if (fillRect != null) { fillRect.anchorMin = new(0, 0); fillRect.anchorMax = new(t, 1); }
        if (handleRect != null) { handleRect.anchorMin = new(t, 0); handleRect.anchorMax = new(t, 1); }
    }

    protected internal override void Start() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.button != PointerButton.Primary || !IsInteractable()) return;
        _dragging = true;
        SetFromPointer(e.position);
    }

    protected internal override void Update()
    {
        if (!_dragging) return;
        if (!Input.GetMouseButton(0) || !IsInteractable()) { _dragging = false; return; }
        SetFromPointer(Input.mousePosition);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _dragging = false;
    }

    void SetFromPointer(System.Numerics.Vector2 screen)
    {
        var r = rectTransform.GetScreenRect();
        if (r.width <= 0) return;
        normalizedValue = (screen.X - r.x) / r.width;
    }
}
