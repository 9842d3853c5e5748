using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// A static object's label on its marker: the name raised above the object and its own life bars,
/// five tiers of a pole's life or one bar of a gate's. Made the first time the marker shows a static
/// object, undone when it is reused for anything else.
/// </summary>
public sealed class SobLabel(UiNode rt, Label name)
{
    public const int PoleBarLife = 2000000;
    public const int PoleTierLife = 10000001;
    private const int PoleFlag = 10;
    private const int MaxPoleBars = 5;

    public static readonly UiColor SobBarBack = new(127 / 255f, 127 / 255f, 127 / 255f, 1 / 3f);
    public static readonly UiColor GateFill = new(184 / 255f, 3 / 255f, 3 / 255f, 1);
    private static readonly UiColor PoleGreen = new(0, 1, 0, 1);
    private static readonly UiColor PoleYellow = new(1, 235 / 255f, 4 / 255f, 1);
    private static readonly UiColor PoleRed = new(1, 0, 0, 1);

    private readonly List<(UiNode Bar, UiNode Fill, Image FillImage)> _bars = [];

    /// <summary>The name is laid out for a static object.</summary>
    public bool Laid { get; private set; }

    /// <summary>The box "SobLife" of the bars, none until a static object with life is shown.</summary>
    public UiNode? Box { get; private set; }

    public IReadOnlyList<(UiNode Bar, UiNode Fill, Image FillImage)> Bars => _bars;

    /// <summary>Lays the name and bars out for a static object, or undoes that layout for any other entity.</summary>
    internal void Apply(Entity e, int heroLevel)
    {
        var label = name.Node;
        if (!e.Sob)
        {
            if (!Laid) return;
            Laid = false;
            Box?.SetActive(false);
            label.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            label.Pivot = new Vector2(0.5f, 0.5f);
            label.AnchoredPosition = new Vector2(0, 40);
            return;
        }
        Laid = true;
        var pivot = rt.Pivot;
        label.SetAnchors(pivot, pivot);
        label.Pivot = new Vector2(0.5f, 0);
        label.AnchoredPosition = new Vector2(0, 135);
        NameColours.Recolour(name, heroLevel < 5 ? UiColor.White : PoleGreen);
        Box ??= UiKit.Rect("SobLife", rt, pivot, pivot);
        var box = Box;
        box.SetAnchors(pivot, pivot);
        box.AnchoredPosition = Vector2.Zero;
        bool alive = e.Life > 0 && e.MaxLife > 0;
        box.SetActive(alive);
        if (alive) FillBars(box, e);
    }

    /// <summary>A pole's bars hold 2,000,000 each of the life within its tier of 10,000,001; any other object has one bar.</summary>
    private void FillBars(UiNode box, Entity e)
    {
        long life = Math.Max(e.Life, 0), max = Math.Max(e.MaxLife, 0);
        bool pole = e.SobFlag == PoleFlag;
        int n = pole ? (int)Math.Min((max + PoleBarLife - 1) / PoleBarLife, MaxPoleBars) : 1;
        var fillColour = !pole ? GateFill : life > 20000000 ? PoleGreen : life > 10000000 ? PoleYellow : PoleRed;
        while (_bars.Count < n) _bars.Add(NewBar(box));
        long rest = life % PoleTierLife;
        for (int i = 0; i < _bars.Count; i++)
        {
            var (bar, fill, image) = _bars[i];
            bar.SetActive(i < n);
            if (i >= n) continue;
            bar.AnchoredPosition = pole ? new Vector2(-37.5f, (136 + 8 * i) * 1.5f) : new Vector2(-37.5f, 127.5f);
            long q = pole ? Math.Clamp(rest, 0, PoleBarLife) * 50 / PoleBarLife : Math.Min(life, max) * 50 / max;
            fill.AnchorMax = new Vector2(q / 50f, 1);
            image.Color = fillColour;
            rest -= PoleBarLife;
        }
    }

    private static (UiNode Bar, UiNode Fill, Image FillImage) NewBar(UiNode box)
    {
        var bar = UiKit.Rect("Bar", box, Vector2.Zero, Vector2.Zero);
        bar.Pivot = Vector2.Zero;
        bar.SizeDelta = new Vector2(75, 6);
        var back = bar.AddComponent<Image>();
        back.Color = SobBarBack;
        back.RaycastTarget = false;
        var fill = UiKit.Stretch("Fill", bar);
        var image = fill.AddComponent<Image>();
        image.RaycastTarget = false;
        return (bar, fill, image);
    }

    /// <summary>A terrain NPC's marker covers the opaque areas of all its parts, so a tap anywhere on its picture reaches it.</summary>
    internal static void FitGate(EntityMarker m, Entity e)
    {
        var centre = new Vector2(0.5f, 0.5f);
        if (!e.Gate || TerrainNpc.Of(e.Mesh / 10) is not { Count: > 0 } parts)
        {
            if (m.Rt.Pivot != centre) m.Rt.Pivot = centre;
            return;
        }
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var p in parts)
        {
            float l = p.OffsetX + (p.Dx - p.Dy) * 32 + p.Opaque.X;
            float t = p.OffsetY + (p.Dx + p.Dy) * 16 + p.Opaque.Y;
            left = MathF.Min(left, l);
            top = MathF.Min(top, t);
            right = MathF.Max(right, l + p.Opaque.Width);
            bottom = MathF.Max(bottom, t + p.Opaque.Height);
        }
        const float scale = ViewGeometry.PieceScale;
        var size = new Vector2((right - left) * scale, (bottom - top) * scale);
        m.Rt.SizeDelta = size;
        m.Rt.Pivot = new Vector2(size.X > 0 ? -scale * left / size.X : 0.5f, size.Y > 0 ? scale * bottom / size.Y : 0.5f);
        m.HideDisc();
    }
}
