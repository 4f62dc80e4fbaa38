using System.Globalization;
using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The betting table as scene data: the painted felt, one bet space per bet of the layout with its touch area,
/// highlights and win marker, the split groups, the pile template and the 3D chip models.
/// </summary>
public sealed record TableRig(GameObject root, IReadOnlyDictionary<string, BetSpace> spaces, IReadOnlyList<SplitBetGroup> groups, Cloth cloth)
{
    public static readonly Color FeltGreen = new(0.04f, 0.36f, 0.17f);
    public static readonly Color CellRed = new(0.72f, 0.09f, 0.1f);
    public static readonly Color CellBlack = new(0.08f, 0.08f, 0.09f);
    public static readonly Color CellGreen = new(0.05f, 0.5f, 0.24f);
    public static readonly Color Print = new(0.95f, 0.93f, 0.86f);
    public static readonly Color HighlightColor = new(1f, 1f, 1f, 0.28f);
    public static readonly Color TouchColor = new(1f, 0.85f, 0.3f, 0.45f);
    public static readonly Color MarkerColor = new(0.95f, 0.78f, 0.25f);
    public static readonly Color RailColor = new(0.17f, 0.08f, 0.05f);
    public static readonly Color SkirtColor = new(0.30f, 0.15f, 0.07f);

    /// <summary>Chip colours by denomination, in the order of the chip values.</summary>
    public static readonly Color[] ChipColors =
    [
        new(0.92f, 0.92f, 0.92f), new(0.8f, 0.12f, 0.12f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.55f, 0.1f),
        new(0.12f, 0.12f, 0.14f), new(0.55f, 0.2f, 0.75f), new(0.95f, 0.82f, 0.2f), new(0.55f, 0.35f, 0.2f),
    ];

    public const float ChipRadius = 0.17f;
    /// <summary>How far the rail and its skirt reach beyond the cloth, and how deep the skirt hangs below it.</summary>
    public const float RailReach = RailWidth + 0.02f, SkirtBottom = -0.4f;
    const float RailWidth = 0.14f;
    // Spaces stand a hair above the cloth, so their highlight never fights with it.
    const float FeltTop = 0.003f;

    /// <summary>The pile template and the chip models, made once per process: a scene load reuses them.</summary>
    public static IReadOnlyList<Template> ChipModels => _chipModels.Value;

    static readonly Lazy<Template[]> _chipModels = new(() =>
        [.. Enumerable.Range(0, ChipStack.CHIP_VALUES.Count).Select(i => new Template("chip" + ChipStack.CHIP_VALUES[i], p => MakeChip(i, p)))]);

    static readonly Template StackTemplate = new(Cloth.StackResource, p =>
    {
        var go = new GameObject("ChipStack", p);
        var stack = go.AddComponent<ChipStack>();
        // A soft shadow on the felt under the pile, a little away from the light; shown while the pile holds chips.
        var shadow = go.AddComponent<MeshRenderer>();
        // Its darkness is in the mesh; an opaque renderer colour lets the table's shadows merge into one draw.
        shadow.mesh = ChipLook.Shadow;
        shadow.unlit = true;
        shadow.enabled = false;
        stack.shadow = shadow;
        return go;
    });

    static GameObject MakeChip(int index, Transform? parent)
    {
        var chip = new GameObject("Chip " + ChipStack.CHIP_VALUES[index].ToString(CultureInfo.InvariantCulture), parent);
        // The label is the chip's first child, lying on its top face.
        var label = new GameObject("Amount", chip.transform);
        var text = label.AddComponent<TextMesh>();
        text.characterSize = 0.13f;
        text.color = ChipLook.Label(index);
        label.transform.localPosition = new Vector3(0, ChipStack.ChipStep * 0.5f + 0.0004f, 0);
        label.transform.localRotation = FlatOnTable;
        var r = chip.AddComponent<MeshRenderer>();
        r.mesh = ChipLook.MeshFor(index, ChipRadius, ChipStack.ChipStep * 0.92f);
        r.surface = Surface.Clay;
        return chip;
    }

    /// <summary>Text objects turned to lie on the felt, read from above with their top away from the player.</summary>
    public static readonly Quaternion FlatOnTable = MathUtil.FromEuler(90, 0, 0);

    public static void RegisterResources() => Resources.Register(Cloth.StackResource, StackTemplate);

    public static TableRig Build(Transform? parent, TableLayout layout)
    {
        RegisterResources();
        var root = new GameObject("Table", parent);
        var cloth = root.AddComponent<Cloth>();
        PaintFelt(root.transform, layout.IsAmerican);

        // One highlight per number cell, lit while a space that covers the number is hovered.
        var cellHighlights = new Dictionary<int, MeshRenderer>();
        var highlights = new GameObject("Highlights", root.transform);
        foreach (var n in Enumerable.Range(0, layout.PocketCount))
        {
            var (c, s) = n is 0 or Numbers.DoubleZero ? TableGeometry.ZeroCell(n, layout.IsAmerican) : (TableGeometry.CellCentre(n), new Vector2(TableGeometry.Cell, TableGeometry.Cell));
            var h = Flat(highlights.transform, "Highlight " + Numbers.ToText(n), c, s, 0.0025f, HighlightColor);
            h.unlit = true;
            h.enabled = false;
            cellHighlights[n] = h;
        }

        var spacesRoot = new GameObject("BetSpaces", root.transform);
        var spaces = new Dictionary<string, BetSpace>(StringComparer.Ordinal);
        foreach (var (key, numbers) in layout.Spaces)
            spaces[key] = MakeSpace(spacesRoot.transform, key, numbers, layout.IsAmerican, cellHighlights);

        // Split groups from the first number of every street that has a street after it.
        var groups = new List<SplitBetGroup>();
        var groupsRoot = new GameObject("SplitGroups", root.transform);
        for (var n = 1; n <= 31; n += 3)
        {
            var size = n + 8 <= 36 ? 7 : 5;
            var g = new GameObject("SplitGroup " + n.ToString(CultureInfo.InvariantCulture), groupsRoot.transform).AddComponent<SplitBetGroup>();
            g.number = n;
            foreach (var list in SplitBetGroup.ListsFor(n, size)) g.spaces.Add(spaces[TableLayout.KeyOf(list)]);
            groups.Add(g);
        }
        return new TableRig(root, spaces, groups, cloth);
    }

    static BetSpace MakeSpace(Transform parent, string key, IReadOnlyList<int> numbers, bool american, Dictionary<int, MeshRenderer> cellHighlights)
    {
        var spot = TableGeometry.SpotOf(key, numbers, american);
        var height = 0.02f * (spot.level + 1);
        var go = new GameObject(key, parent);
        go.transform.localPosition = new Vector3(spot.centre.X, FeltTop, spot.centre.Y);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(spot.size.X, height, spot.size.Y);
        box.center = new Vector3(0, height / 2, 0);
        // The space's own highlight: its touch area, lit while hovered.
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Plane(spot.size.X, spot.size.Y);
        r.color = TouchColor;
        r.unlit = true;

        var space = go.AddComponent<BetSpace>();
        space.betType = TypeOf(key, numbers.Count);
        space.winningNumbers = [.. numbers];
        if (key is "red" or "black") space.redOrBlack = [1];
        foreach (var n in numbers) if (cellHighlights.TryGetValue(n, out var h)) space.betSpaceRender.Add(h);
        if (space.betType == BetType.Straight)
        {
            var marker = new GameObject("WinMarker", go.transform);
            var mr = marker.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Cylinder(0.07f, 0.16f, 20);
            mr.color = MarkerColor;
            marker.transform.localPosition = new Vector3(TableGeometry.Cell * 0.3f, 0.08f, TableGeometry.Cell * 0.3f);
            marker.SetActive(false);
            space.WinBetFlag = marker;
        }
        return space;
    }

    /// <summary>The bet type of a space of the layout; the zero spaces of two or more numbers are never straights.</summary>
    public static BetType TypeOf(string key, int count) => key switch
    {
        "red" => BetType.Red,
        "black" => BetType.Black,
        "even" => BetType.Even,
        "odd" => BetType.Odd,
        "1-18" => BetType.Low,
        "19-36" => BetType.High,
        "1st12" or "2nd12" or "3rd12" => BetType.Dozen,
        "column1" or "column2" or "column3" => BetType.Row,
        _ => count switch
        {
            1 => BetType.Straight,
            2 => BetType.Split,
            3 => BetType.Street,
            4 => BetType.Corner,
            _ => BetType.DoubleStreet,
        },
    };

    // ---- the painted felt ----

    static void PaintFelt(Transform parent, bool american)
    {
        var felt = new GameObject("Felt", parent);
        var left = TableGeometry.ZeroLeft - 0.25f;
        var right = TableGeometry.GridRight + TableGeometry.Cell + 0.25f;
        var near = TableGeometry.EvenNear - 0.25f;
        var far = TableGeometry.GridFar + 0.25f;
        var baseGo = new GameObject("Cloth", felt.transform);
        var br = baseGo.AddComponent<MeshRenderer>();
        br.mesh = Primitives.Box(new Vector3(right - left, 0.1f, far - near));
        br.color = FeltGreen;
        br.surface = Surface.Felt;
        baseGo.transform.localPosition = new Vector3((left + right) / 2, -0.05f, (near + far) / 2);
        Rail(felt.transform, left, right, near, far);

        for (var n = 1; n <= 36; n++)
        {
            var c = TableGeometry.CellCentre(n);
            Flat(felt.transform, "Cell " + n, c, new Vector2(TableGeometry.Cell * 0.86f, TableGeometry.Cell * 0.86f), 0.001f, Numbers.IsRed(n) ? CellRed : CellBlack);
            Text(felt.transform, n.ToString(CultureInfo.InvariantCulture), c, 0.2f, Print);
        }
        foreach (var z in american ? new[] { 0, Numbers.DoubleZero } : new[] { 0 })
        {
            var (c, s) = TableGeometry.ZeroCell(z, american);
            Flat(felt.transform, "Cell " + Numbers.ToText(z), c, s * 0.9f, 0.001f, CellGreen);
            Text(felt.transform, Numbers.ToText(z), c, 0.24f, Print);
        }
        string[] dozens = ["1st 12", "2nd 12", "3rd 12"];
        for (var i = 0; i < 3; i++)
            Text(felt.transform, dozens[i], new Vector2(TableGeometry.GridLeft + (i + 0.5f) * 4 * TableGeometry.Cell, TableGeometry.DozenNear + TableGeometry.BoxDepth / 2), 0.2f, Print);
        string[] evens = ["1-18", "EVEN", "", "", "ODD", "19-36"];
        for (var i = 0; i < 6; i++)
        {
            var c = new Vector2(TableGeometry.GridLeft + (i + 0.5f) * 2 * TableGeometry.Cell, TableGeometry.EvenNear + TableGeometry.BoxDepth / 2);
            if (i == 2 || i == 3)
                Flat(felt.transform, i == 2 ? "Red box" : "Black box", c, new Vector2(TableGeometry.Cell * 1.1f, TableGeometry.BoxDepth * 0.6f), 0.001f, i == 2 ? CellRed : CellBlack);
            else Text(felt.transform, evens[i], c, 0.18f, Print);
        }
        for (var row = 0; row < 3; row++)
            Text(felt.transform, "2 to 1", new Vector2(TableGeometry.GridRight + TableGeometry.Cell / 2, TableGeometry.GridNear + (row + 0.5f) * TableGeometry.Cell), 0.13f, Print);

        // White lines: every column edge of the grid and its boxes, every row edge.
        var lines = new GameObject("Lines", felt.transform);
        const float w = 0.018f;
        void Vertical(float x, float z0, float z1) => Flat(lines.transform, "V", new Vector2(x, (z0 + z1) / 2), new Vector2(w, z1 - z0), 0.002f, Print);
        for (var c = -1; c <= 13; c++)
        {
            var x = TableGeometry.GridLeft + c * TableGeometry.Cell;
            Vertical(x, TableGeometry.GridNear, TableGeometry.GridFar);
            if (c is >= 0 and <= 12 && c % 4 == 0) Vertical(x, TableGeometry.DozenNear, TableGeometry.GridNear);
            if (c is >= 0 and <= 12 && c % 2 == 0) Vertical(x, TableGeometry.EvenNear, TableGeometry.DozenNear);
        }
        for (var r = 0; r <= 3; r++)
        {
            var z = TableGeometry.GridNear + r * TableGeometry.Cell;
            var x0 = r is 0 or 3 ? TableGeometry.ZeroLeft : TableGeometry.GridLeft;
            Flat(lines.transform, "H", new Vector2((x0 + TableGeometry.GridRight + TableGeometry.Cell) / 2, z), new Vector2(TableGeometry.GridRight + TableGeometry.Cell - x0, w), 0.002f, Print);
        }
        foreach (var z in new[] { TableGeometry.DozenNear, TableGeometry.EvenNear })
            Flat(lines.transform, "H", new Vector2((TableGeometry.GridLeft + TableGeometry.GridRight) / 2, z), new Vector2(12 * TableGeometry.Cell, w), 0.002f, Print);
        if (american)
            Flat(lines.transform, "H", new Vector2(TableGeometry.ZeroLeft + TableGeometry.Cell / 2, TableGeometry.GridNear + 1.5f * TableGeometry.Cell), new Vector2(TableGeometry.Cell, w), 0.002f, Print);
    }

    static MeshRenderer Flat(Transform parent, string name, Vector2 centre, Vector2 size, float y, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(centre.X, y, centre.Y);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Plane(size.X, size.Y);
        r.color = color;
        // Printed on the cloth: lit with it and sharing its grain.
        r.surface = Surface.Felt;
        return r;
    }

    // A padded leather rail round the felt's edge, outside every bet space, on a wooden skirt.
    static void Rail(Transform parent, float left, float right, float near, float far)
    {
        const float w = RailWidth, h = 0.07f;
        var rails = new GameObject("Rail", parent);
        void Piece(string name, float x0, float x1, float z0, float z1)
        {
            var go = new GameObject(name, rails.transform);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Box(new Vector3(x1 - x0, h, z1 - z0));
            r.color = RailColor;
            r.surface = Surface.Leather;
            go.transform.localPosition = new Vector3((x0 + x1) / 2, h / 2 - 0.005f, (z0 + z1) / 2);
        }
        Piece("Near", left - w, right + w, near - w, near + 0.02f);
        Piece("Far", left - w, right + w, far - 0.02f, far + w);
        Piece("Left", left - w, left + 0.02f, near, far);
        Piece("Right", right - 0.02f, right + w, near, far);
        var skirt = new GameObject("Skirt", rails.transform);
        var sr = skirt.AddComponent<MeshRenderer>();
        sr.mesh = Primitives.Box(new Vector3(right - left + 2 * RailReach, 0.3f, far - near + 2 * RailReach));
        sr.color = SkirtColor;
        sr.surface = Surface.Wood;
        skirt.transform.localPosition = new Vector3((left + right) / 2, SkirtBottom + 0.15f, (near + far) / 2);
    }

    static void Text(Transform parent, string text, Vector2 at, float size, Color color)
    {
        var go = new GameObject("Print " + text, parent);
        go.transform.localPosition = new Vector3(at.X, 0.004f, at.Y);
        go.transform.localRotation = FlatOnTable;
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.color = color;
    }
}
