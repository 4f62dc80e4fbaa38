/*
 * Draws the UI items of a frame in list order, so a later item covers an earlier one. DrawUI sets
 * the depth and scissor state, then hands each item to DrawImage or DrawLabel by the type of its
 * graphic. An image becomes a textured, plain or rounded rectangle, or goes to DrawRadial as a
 * triangle fan. A label takes its lines from LayoutOf, which keeps the last layout per label and
 * builds again only when its key changes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Spinora.Engine;

// The 2D pass: the screen UI in sibling order, back to front.
public sealed partial class RaylibBackend
{
    void DrawUI(IReadOnlyList<UIDrawItem> items)
    {
        Rlgl.DisableDepthTest();
        foreach (var it in items)
        {
            if (it.screenRect.width <= 0 || it.screenRect.height <= 0) continue;
            if (it.clip is { } r) Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            // An item that throws is logged and the rest still draw; the finally ends its scissor,
            // so the clip can't leak onto the next item.
            try
            {
                switch (it.graphic)
                {
                    case Image img: DrawImage(img, it); break;
                    case Label label: DrawLabel(label, it); break;
                }
            }
            catch (Exception e) { Log.Exception(e, "drawing " + it.graphic.name); }
            finally { if (it.clip.HasValue) Raylib.EndScissorMode(); }
        }
        // Rlgl queues vertices, so they are flushed here, while this pass's state still holds.
        Rlgl.DrawRenderBatchActive();
    }

    void DrawImage(Image img, UIDrawItem it)
    {
        var col = ToRl(it.color);
        if (col.A == 0) return;
        var r = it.screenRect;
        Texture2D? tex = img.sprite != null ? TextureOf(img.sprite) : null;
        if (tex is { } t0 && img.preserveAspect && t0.Height > 0 && r.height > 0)
        {
            // Fits the picture inside the rectangle and centres it: a 200x100 picture in a 100x100
            // box gives ta 2 and ra 1, so it is drawn 100x50, 25 down.
            var ta = t0.Width / (float)t0.Height;
            var ra = r.width / r.height;
            r = ta > ra
                ? new Rect(r.x, r.y + (r.height - r.width / ta) / 2, r.width, r.width / ta)
                : new Rect(r.x + (r.width - r.height * ta) / 2, r.y, r.height * ta, r.height);
        }

        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(r, img, tex, col);
            return;
        }

        // Linear fills cut the rectangle (and the picture's source area) from the origin side.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.type == ImageType.Filled)
        {
            var f = img.fillAmount;
            if (f <= 0) return;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                // With width 200 and fill 0.25, w is 50: origin 1 keeps the right 50 pixels and
                // samples u from 0.75 to 1, any other origin keeps the left and samples 0 to 0.25.
                var w = r.width * f;
                if (img.fillOrigin == 1) { r = new Rect(r.xMax - w, r.y, w, r.height); u0 = 1 - f; }
                else { r = new Rect(r.x, r.y, w, r.height); u1 = f; }
            }
            else
            {
                // Here origin 1 keeps the top; any other origin keeps the bottom, so the fill
                // grows upwards.
                var h = r.height * f;
                if (img.fillOrigin == 1) { r = new Rect(r.x, r.y, r.width, h); v1 = f; }
                else { r = new Rect(r.x, r.yMax - h, r.width, h); v0 = 1 - f; }
            }
        }

        var dest = new Rectangle(r.x, r.y, r.width, r.height);
        if (tex is { } t)
        {
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, col);
            return;
        }
        var radius = img.cornerRadius * it.pixelScale;
        var minSide = Math.Min(r.width, r.height);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a side of 40
        // gives 0.5. The cap at 1 turns a larger radius into fully round ends.
        if (radius > 0.5f && minSide > 1)
            Raylib.DrawRectangleRounded(dest, Math.Min(1f, 2 * radius / minSide), 8, col);
        else
            Raylib.DrawRectangleRec(dest, col);
    }

    // A fan from the centre to the rectangle's edge, starting at the origin side and sweeping the fill.
    static void DrawRadial(Rect r, Image img, Texture2D? tex, RColor col)
    {
        var f = img.fillAmount;
        if (f <= 0) return;
        // Angles run clockwise from straight up: 1 starts at the right, 2 at the top, 3 at the
        // left, anything else at the bottom.
        var start = img.fillOrigin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f } * MathUtil.Deg2Rad;
        var sweep = f * MathF.PI * 2 * (img.fillClockwise ? 1 : -1);
        // A full turn takes 96 triangles, a quarter 24; small fills keep at least 4.
        var steps = Math.Max(4, (int)(96 * f));
        var c = r.center;
        var hw = r.width / 2;
        var hh = r.height / 2;
        Vector2 Edge(float a)
        {
            // Clockwise on screen from straight up (y grows downwards).
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // The distance along the ray to a vertical side. A ray nearly parallel to that side
            // gets a huge value, so the other side wins the Min below and nothing divides by zero.
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * Math.Min(tx, ty);
        }
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var p = Edge(start + sweep * i / steps);
            foreach (var v in (ReadOnlySpan<Vector2>)[c, prev, p])
            {
                // Texture coordinates follow the position in the rectangle, so the fill uncovers
                // the picture without bending it.
                Rlgl.TexCoord2f((v.X - r.x) / Math.Max(1, r.width), (v.Y - r.y) / Math.Max(1, r.height));
                Rlgl.Vertex2f(v.X, v.Y);
            }
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // What a label's layout is made from; while it stays the same the last layout is drawn again.
    readonly record struct LabelLayoutKey(string? text, bool richText, Color color, Color labelColor, float px, bool bold, float maxWidth, float lineSpacing);

    sealed class LabelLayout
    {
        public LabelLayoutKey key;
        /// <summary>
        /// Null until the first build, which is how LayoutOf tells a fresh entry from a filled one.
        /// </summary>
        public TextLayout layout = null!;
    }

    /// <summary>
    /// Keys are held weakly, so a cached layout doesn't keep its label alive.
    /// </summary>
    readonly ConditionalWeakTable<Label, LabelLayout> _labelLayouts = new();

    TextLayout LayoutOf(Label label, UIDrawItem it, float px)
    {
        // Width counts only with word wrap, so resizing an unwrapped label keeps its layout.
        // Anything else that comes to affect the layout must join the key, or old text stays on
        // screen.
        var key = new LabelLayoutKey(label.text, label.richText, it.color, label.color, px, label.fontStyle == FontStyle.Bold,
            label.wordWrap ? it.screenRect.width : float.PositiveInfinity, label.lineSpacing);
        var cached = _labelLayouts.GetOrCreateValue(label);
        if (cached.layout != null && cached.key == key) return cached.layout;
        var runs = label.RunsOver(it.color);
        // Tagged colours fade and dim with the label (groups' alpha, a control that is off).
        var fade = label.color.a > 0.001f ? it.color.a / label.color.a : it.color.a;
        // Runs in the item's own colour already carry its alpha and are skipped. With label alpha
        // 0.8 and item alpha 0.4, fade is 0.5, so an opaque tagged run ends at 0.5.
        for (var i = 0; i < runs.Count; i++)
            if (runs[i].color != it.color) runs[i] = runs[i] with { color = runs[i].color.WithAlpha(runs[i].color.a * fade) };
        cached.key = key;
        cached.layout = TextLayout.Build(runs, px, key.bold, key.maxWidth, label.lineSpacing, Measure);
        return cached.layout;
    }

    void DrawLabel(Label label, UIDrawItem it)
    {
        if (_text == null) return;
        var px = label.fontSize * it.pixelScale;
        if (px < 1) return;
        var r = it.screenRect;
        var layout = LayoutOf(label, it, px);
        var (ax, ay) = AnchorFactors(label.alignment);
        var origin = new Vector2(r.x, r.y + (r.height - layout.height) * ay);

        if (label._caretIndex >= 0 || label._clip)
        {
            // One-line field: keep the caret in view when the text is wider than the box.
            var shown = label.text ?? "";
            // A negative index means no caret is shown, and the end of the text stands in for it.
            var caret = Math.Clamp(label._caretIndex < 0 ? shown.Length : label._caretIndex, 0, shown.Length);
            var lineWidth = layout.lines.Count > 0 ? layout.lines[0].width : 0;
            var startX = r.x + (r.width - lineWidth) * ax;
            var caretX = startX + MeasureText(shown[..caret], px, label.fontStyle == FontStyle.Bold).X;
            // With the right edge at 200 and the caret at 230, shift is -32, which puts the caret
            // at 198.
            var shift = caretX > r.xMax - 2 ? r.xMax - 2 - caretX : 0;
            // Without a caret, text too wide for the box stays at its aligned place instead of
            // scrolling to its end.
            if (lineWidth > r.width && label._caretIndex < 0) shift = 0;
            DrawLayout(layout, origin + new Vector2(shift, 0), r.width, ax, 1f);
            if (label._caretIndex >= 0)
            {
                var h = px * 1.05f;
                var cy = r.y + (r.height - h) * ay;
                // Uses the same shift as the text, so the caret stays beside its character.
                var cx = MathF.Round(caretX + shift) + 1;
                var c = label.color;
                Raylib.DrawRectangleRec(new Rectangle(cx, cy, Math.Max(1.5f, px / 14f), h), ToRl(c.WithAlpha(it.color.a)));
            }
            return;
        }
        DrawLayout(layout, origin, r.width, ax, 1f);
    }
}
