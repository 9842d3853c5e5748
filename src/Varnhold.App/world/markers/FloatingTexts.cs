using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// The short texts (damage numbers and the like) that rise 90 view units a second over an entity or
/// the hero for 1.2 s, fading over the last half, drawn over every marker; and the texts that wait to
/// show after a delay. A text whose entity disappears keeps rising at its last known cell.
/// </summary>
internal sealed class FloatingTexts(Game.World world, ViewClock clock, IDrawnCells cells, UiNode layer, TraceSink trace)
{
    private const float FloaterSeconds = 1.2f;
    private const float FloaterFade = 0.6f;
    private const float FloaterRise = 90;
    private const float FloaterBase = 70;

    private readonly Dictionary<uint, float> _lastHit = [];
    private readonly List<FloatingText> _floaters = [];
    // Gone texts, hidden, whose labels show the next ones: a delayed text shows without building a node.
    private readonly Stack<FloatingText> _spare = new();
    private readonly List<(float Due, uint Target, string Text, UiColor Colour, float Shift)> _floatQueue = [];

    /// <summary>A delayed text is about to show on its target: the hit it stands for lands now.</summary>
    public event Action<uint>? DelayedHit;

    public IReadOnlyList<FloatingText> Floaters => _floaters;

    /// <summary>The unscaled time a text last appeared on the entity or the hero; false when none has.</summary>
    public bool LastHit(uint id, out float at) => _lastHit.TryGetValue(id, out at);

    /// <summary>Shows a short text rising over an entity or the hero for 1.2 s; nothing for an entity not in view.</summary>
    public void Float(uint target, string text, UiColor colour, float shift = 0)
    {
        Vector2 cell = default;
        bool hero = target == world.HeroId;
        if (!hero)
        {
            if (!world.Entities.TryGetValue(target, out var e)) return;
            cell = new Vector2(e.X, e.Y);
        }
        if (trace.Listening)
            trace.Write($"float \"{text}\" on {target}{(hero ? " (hero)" : " at " + cell.X + "," + cell.Y)}");
        float now = clock.Now;
        _lastHit[target] = now;
        var f = _spare.TryPop(out var gone)
            ? gone.Reuse(text ?? "", colour, target, now, shift, cell)
            : new FloatingText(NewLabel(text, colour), target, now, shift, cell);
        Place(f, 0);
        _floaters.Add(f);
    }

    private Label NewLabel(string text, UiColor colour)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = UiKit.Rect("Float", layer, centre, centre);
        node.SizeDelta = new Vector2(240, 50);
        var label = node.AddComponent<Label>();
        label.Font = UiKit.Font;
        label.SupportRichText = false;
        label.Text = text ?? "";
        label.FontSize = 40;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.VerticalOverflow = VerticalOverflow.Overflow;
        label.Color = colour;
        label.RaycastTarget = false;
        var outline = node.AddComponent<Outline>();
        outline.EffectColor = new UiColor(0, 0, 0, 0.9f);
        outline.EffectDistance = new Vector2(2, -2);
        node.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        return label;
    }

    /// <summary>Shows a floating text after a delay (unscaled seconds); it marks its target hurt when it shows.</summary>
    public void FloatLater(uint target, string text, UiColor colour, float delay, float shift = 0) =>
        _floatQueue.Add((clock.Now + delay, target, text, colour, shift));

    /// <summary>Shows every delayed text that is due, newest first, its hit landing as it shows.</summary>
    public void ReleaseDue()
    {
        float now = clock.Now;
        for (int i = _floatQueue.Count - 1; i >= 0; i--)
        {
            var f = _floatQueue[i];
            if (f.Due > now) continue;
            _floatQueue.RemoveAt(i);
            DelayedHit?.Invoke(f.Target);
            Float(f.Target, f.Text, f.Colour, f.Shift);
        }
    }

    private void Place(FloatingText f, float age)
    {
        var anchor = Vector2.Zero;
        if (f.Target != world.HeroId)
        {
            if (world.Entities.TryGetValue(f.Target, out var e))
                f.Follow(cells.TryDrawn(f.Target, out var shown) ? shown : new Vector2(e.X, e.Y));
            anchor = ViewGeometry.Project(f.Cell - cells.Hero);
        }
        f.Label.Node.AnchoredPosition = anchor + new Vector2(f.Shift, FloaterBase + FloaterRise * age);
    }

    /// <summary>The last step of the frame: every text rises and fades, and goes after 1.2 s.</summary>
    public void Tick()
    {
        float now = clock.Now;
        for (int i = _floaters.Count - 1; i >= 0; i--)
        {
            var f = _floaters[i];
            float age = now - f.Born;
            if (age > FloaterSeconds)
            {
                f.Label.Node.SetActive(false);
                _floaters.RemoveAt(i);
                _spare.Push(f);
                continue;
            }
            Place(f, age);
            f.Label.Color = f.Label.Color.WithAlpha(Math.Clamp((FloaterSeconds - age) / FloaterFade, 0, 1));
            f.Label.Node.SetAsLastSibling();
        }
    }
}
