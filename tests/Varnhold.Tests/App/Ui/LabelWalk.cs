using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// Walks every drawn label of a laid-out tree and reports, in screen pixels, each text that runs
/// outside its own rect or the screen, lies over the text of another label or under a control
/// drawn after it in the same window, or is drawn below the legible size. A text is what its
/// layout put on screen: one box per line, from the first glyph's pen to the last glyph's advance
/// and one em up from the font's descender, clipped by the masks above it.
/// </summary>
internal static class LabelWalk
{
    /// <summary>Pixels a box may stray before it counts.</summary>
    const float Slack = 1f;

    /// <summary>One drawn label: its rect and line boxes on screen, its window (or the HUD) and its place in the draw order.</summary>
    public sealed record Drawn(Label Label, UiRect Rect, List<UiRect> Lines, string Path, UiNode Layer, int Order)
    {
        public string Text => Label.Text;
    }

    /// <summary>The labels drawn under <paramref name="root"/> that show at least one line.</summary>
    public static List<Drawn> Texts(UiNode root)
    {
        var found = new List<Drawn>();
        int order = 0;
        Walk(root, root, null, ref order, found);
        return found;
    }

    static void Walk(UiNode node, UiNode layer, UiRect? clip, ref int order, List<Drawn> found)
    {
        if (!node.ActiveSelf || CanvasGroup.AlphaOf(node) <= 0.01f)
            return;
        if (node.GetComponent<PanelFocus>() != null || GameWindow.Of(node) != null)
            layer = node;
        if (node.GetComponent<RectMask>() != null || node.GetComponent<Mask>() != null)
            clip = clip is { } c ? c.Intersect(node.ScreenBounds) : node.ScreenBounds;
        order++;
        if (node.Graphic is Label { Enabled: true } label && label.Color.A > 0.05f && label.Text.Length > 0)
        {
            var lines = LineBoxes(label, clip);
            if (lines.Count > 0)
                found.Add(new Drawn(label, node.ScreenBounds, lines, PathOf(node), layer, order));
        }
        foreach (var child in node.Children)
            Walk(child, layer, clip, ref order, found);
    }

    /// <summary>Each laid-out line's box on screen, clipped; lines clipped away entirely are left out.</summary>
    static List<UiRect> LineBoxes(Label label, UiRect? clip)
    {
        var layout = label.Layout;
        var font = label.Font;
        var boxes = new List<UiRect>();
        var m = label.Node.LocalToScreen;
        float? lineTop = null;
        Vector2 min = default, max = default;
        void Flush()
        {
            if (lineTop == null) return;
            var box = UiRect.FromMinMax(min, max);
            if (clip is { } c)
            {
                var cut = box.Intersect(c);
                if (cut.Width > Slack && cut.Height > Slack) boxes.Add(cut);
            }
            else boxes.Add(box);
            lineTop = null;
        }
        foreach (var g in layout.Glyphs)
        {
            var face = font.Face(g.Bold);
            float k = g.Size / (float)face.UnitsPerEm;
            float x1 = g.X + face.Advance(face.GlyphOf(g.Codepoint)) * k;
            float descent = g.Baseline + face.Descender * k;
            var a = Vector2.Transform(new Vector2(g.X, descent + g.Size), m);
            var b = Vector2.Transform(new Vector2(x1, descent), m);
            var lo = Vector2.Min(a, b);
            var hi = Vector2.Max(a, b);
            float top = MathF.Round(g.Baseline, 2);
            if (lineTop != top)
            {
                Flush();
                lineTop = top;
                (min, max) = (lo, hi);
            }
            else
                (min, max) = (Vector2.Min(min, lo), Vector2.Max(max, hi));
        }
        Flush();
        return boxes;
    }

    static string PathOf(UiNode node)
    {
        var parts = new List<string>();
        for (var n = node; n != null && parts.Count < 4; n = n.Parent)
            parts.Insert(0, n.Name);
        return string.Join("/", parts);
    }

    /// <summary>Every fault of the texts under <paramref name="root"/> on a screen of <paramref name="screen"/> pixels.</summary>
    public static List<string> Faults(UiNode root, Vector2 screen)
    {
        var texts = Texts(root);
        var faults = new List<string>();
        var window = new UiRect(0, 0, screen.X, screen.Y);
        var controls = Controls(root);
        foreach (var t in texts)
        {
            string name = t.Path + " '" + Short(t.Text) + "'";
            var room = Room(t);
            float raised = Raised(t.Label);
            foreach (var line in t.Lines)
            {
                if (!Inside(line, room, raised))
                    faults.Add(name + ": text " + Show(line) + " outside its rect " + Show(room));
                if (!Inside(line, window))
                    faults.Add(name + ": text " + Show(line) + " outside the window");
            }
            float perUnit = PixelsPerUnit(t.Label.Node);
            foreach (var g in t.Label.Layout.Glyphs)
                if (g.Size * perUnit < UiKit.LegibleText - 0.05f)
                {
                    faults.Add(name + ": drawn at " + (g.Size * perUnit).ToString("0.0", CultureInfo.InvariantCulture) + " px");
                    break;
                }
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (a.Layer != b.Layer) continue;
                if (Overlap(a.Lines, b.Lines) is { } at)
                    faults.Add(a.Path + " '" + Short(a.Text) + "' and " + b.Path + " '" + Short(b.Text) + "' overlap at " + Show(at));
            }
        foreach (var t in texts)
            foreach (var (node, order, layer) in controls)
            {
                if (layer != t.Layer || order <= t.Order || t.Label.Node.IsDescendantOf(node) || t.Label.Node == node) continue;
                if (Overlap(t.Lines, [node.ScreenBounds]) is { } at)
                    faults.Add(t.Path + " '" + Short(t.Text) + "' under " + PathOf(node) + " at " + Show(at));
            }
        return faults;
    }

    /// <summary>
    /// The rect a text must keep to: its own across, and up and down the control it captions (a
    /// button's or a field's padding is the text's to use, as a legible floor can need it).
    /// </summary>
    static UiRect Room(Drawn t)
    {
        for (var n = t.Label.Node; n != null && n != t.Layer; n = n.Parent)
            if (n.GetComponent<Selectable>() != null)
            {
                var control = n.ScreenBounds;
                return UiRect.FromMinMax(new Vector2(t.Rect.XMin, MathF.Min(t.Rect.YMin, control.YMin)),
                    new Vector2(t.Rect.XMax, MathF.Max(t.Rect.YMax, control.YMax)));
            }
        return t.Rect;
    }

    /// <summary>Tap targets drawn in front of things (buttons, inputs, scrollbars), in draw order with their window.</summary>
    static List<(UiNode Node, int Order, UiNode Layer)> Controls(UiNode root)
    {
        var found = new List<(UiNode, int, UiNode)>();
        int order = 0;
        void Walk(UiNode node, UiNode layer)
        {
            if (!node.ActiveSelf || CanvasGroup.AlphaOf(node) <= 0.01f)
                return;
            if (node.GetComponent<PanelFocus>() != null || GameWindow.Of(node) != null)
                layer = node;
            order++;
            if (node.GetComponent<Selectable>() is { Enabled: true } && node.Graphic is { Enabled: true } g && g.Color.A > 0.05f)
                found.Add((node, order, layer));
            foreach (var child in node.Children)
                Walk(child, layer);
        }
        Walk(root, root);
        return found;
    }

    public static float PixelsPerUnit(UiNode node)
    {
        var m = node.LocalToScreen;
        return MathF.Min(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
    }

    static bool Inside(UiRect inner, UiRect outer, float upDown = 0) =>
        inner.XMin >= outer.XMin - Slack && inner.YMin >= outer.YMin - Slack - upDown && inner.XMax <= outer.XMax + Slack &&
        inner.YMax <= outer.YMax + Slack + upDown;

    /// <summary>
    /// Pixels the legible floor raised a label's text above the size it was made for: a line may
    /// stand that far above or below its rect (its neighbours are still checked), never further.
    /// </summary>
    static float Raised(Label label)
    {
        int made = label.BestFit ? label.BestFitMax : label.FontSize;
        int drawn = 0;
        foreach (var g in label.Layout.Glyphs)
            drawn = Math.Max(drawn, g.Size);
        return Math.Max(0, drawn - made) * PixelsPerUnit(label.Node);
    }

    static UiRect? Overlap(List<UiRect> a, List<UiRect> b)
    {
        foreach (var x in a)
            foreach (var y in b)
            {
                var cut = x.Intersect(y);
                if (cut.Width > Slack && cut.Height > Slack) return cut;
            }
        return null;
    }

    static string Short(string text)
    {
        text = text.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\u200B", "", StringComparison.Ordinal);
        return text.Length > 40 ? text[..37] + "..." : text;
    }

    static string Show(UiRect r) => string.Create(CultureInfo.InvariantCulture, $"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})");
}
