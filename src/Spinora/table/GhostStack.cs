/*
 * Builds a preview pile from ChipManager's chip models, replacing the old chips on each SetValue.
 * Clear empties it and returns it to the position last stored by Awake or SetInitialPosition.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>A translucent preview pile: the same chips as a real pile, tinted, without labels.</summary>
public sealed class GhostStack : Component
{
    public static readonly Color ghostColor = new(1f, 1f, 1f, 0.7f);

    public Vector3 initialPosition;
    public float value;
    public List<GameObject>? chips;

    protected override void Awake() => initialPosition = transform.position;

    public void SetInitialPosition(Vector3 pos)
    {
        transform.position = pos;
        initialPosition = pos;
    }

    public void SetValue(float v)
    {
        Clear();
        if (v <= 0) return;
        value = v;
        chips = new List<GameObject>();
        var r = v;
        var i = ChipStack.CHIP_VALUES.Count - 1;
        // Takes the largest chip that still fits, so 165 becomes 100, 50, 10, 5. A fraction such
        // as 2.5 lays two 1s, then runs out of denominations and throws, with those chips still in
        // the list.
        while (r > 0)
        {
            if (i < 0) throw new InvalidOperationException("Impossible value");
            if (r - ChipStack.CHIP_VALUES[i] >= 0)
            {
                var chip = ChipManager.InstantiateChip(i);
                // Multiplying keeps the model's own colour and scales its alpha by 0.7.
                foreach (var mr in chip.GetComponentsInChildren<MeshRenderer>()) mr.color = mr.color * ghostColor;
                chip.transform.SetParent(transform, false);
                // Count is read before the add, so the first chip sits at 0.01, the second at
                // 0.02.
                chip.transform.localPosition = new Vector3(0, (chips.Count + 1) * ChipStack.ChipStep, 0);
                chips.Add(chip);
                r -= ChipStack.CHIP_VALUES[i];
            }
            else i--;
        }
    }

    public void Clear()
    {
        value = 0;
        transform.position = initialPosition;
        if (chips == null) return;
        foreach (var c in chips) GameObject.DestroyImmediate(c);
        chips = null;
    }
}
