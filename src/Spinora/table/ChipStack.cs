using System.Globalization;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The pile of one bet space: its amount, rebuilt from scratch as whole chips, largest first, on every change.
/// A paid pile shows its amount, slides to the collection point and empties; while it does, it holds no stake.
/// </summary>
public sealed class ChipStack : Component
{
    public static readonly IReadOnlyList<int> CHIP_VALUES = [1, 5, 10, 50, 100, 500, 1000, 5000];
    public static readonly Vector3 CollectPosition = new(0, 0, -3);

    /// <summary>Height of one chip in the pile; the first sits one step above the felt.</summary>
    public const float ChipStep = 0.01f;

    public Vector3 initialPosition;
    public float value;
    public List<GameObject>? chips;
    /// <summary>The pile's shadow on the felt, if its template has one: drawn while the pile holds chips.</summary>
    public MeshRenderer? shadow;

    Tweener? _collection;

    /// <summary>True from a payment until its collection has emptied the pile.</summary>
    public bool isCollecting => _collection is { IsActive: true };

    protected override void Awake() => initialPosition = transform.position;

    public void SetInitialPosition(Vector3 pos)
    {
        transform.position = pos;
        initialPosition = pos;
    }

    public float GetValue() => value;

    public void Add(float v) => SetValue(value + v);

    public void Remove(float v) => SetValue(value - v);

    /// <summary>Rebuilds the pile for <paramref name="v"/>; an amount that whole chips cannot make throws "Impossible value".</summary>
    public void SetValue(float v)
    {
        // A new amount on a paid pile takes it back from the collection.
        StopCollection();
        Clear();
        if (v <= 0) return;
        value = v;
        chips = new List<GameObject>();
        if (shadow != null) shadow.enabled = true;
        var label = v.ToString(CultureInfo.InvariantCulture);
        var r = v;
        var i = CHIP_VALUES.Count - 1;
        while (r > 0)
        {
            if (i < 0) throw new InvalidOperationException("Impossible value");
            if (r - CHIP_VALUES[i] >= 0)
            {
                AddChip(i, label);
                r -= CHIP_VALUES[i];
            }
            else i--;
        }
    }

    void AddChip(int index, string label)
    {
        var chip = ChipManager.InstantiateChip(index);
        chip.transform.SetParent(transform, false);
        chip.transform.localPosition = new Vector3(0, (chips!.Count + 1) * ChipStep, 0);
        chip.transform.SetAsFirstSibling();
        if (chip.transform.childCount > 0 && chip.transform.GetChild(0).gameObject.GetComponent<TextMesh>() is { } text)
            text.text = label;
        chips.Add(chip);
    }

    /// <summary>Empties the pile at once, back at its home position; returns what it held.</summary>
    public float Clear()
    {
        var held = value;
        value = 0;
        // An empty pile is already home: every space's pile is cleared at each result.
        if (transform.position != initialPosition) transform.position = initialPosition;
        if (shadow != null) shadow.enabled = false;
        if (chips != null)
        {
            foreach (var c in chips) GameObject.DestroyImmediate(c);
            chips = null;
        }
        return held;
    }

    /// <summary>Pays the pile <paramref name="multiplier"/> times its amount and sends a paid pile off the table.</summary>
    public float Win(float multiplier)
    {
        var paid = value * multiplier;
        SetValue(paid);
        if (paid > 0) CollectChips();
        return paid;
    }

    public void CollectChips()
    {
        StopCollection();
        _collection = transform.TweenMove(CollectPosition, 1f).SetEase(Ease.InSine).SetDelay(1.5f)
            .OnComplete(() => { _collection = null; Clear(); });
    }

    void StopCollection()
    {
        if (_collection == null) return;
        var c = _collection;
        _collection = null;
        if (c.IsActive) c.Kill();
    }
}
