namespace Varnhold.App.World.Markers;

/// <summary>
/// Keeps the names over figures from stacking where a crowd stands close: the hero's name stays
/// where its figure puts it, then, front to back, each shown name that would cover one already
/// placed rises just clear of it. Works in the markers' layer units; allocates nothing per frame.
/// </summary>
internal sealed class NamePlates
{
    /// <summary>Layer units kept between two names.</summary>
    public const float Gap = 2;

    // A name boxed in by more than this many others stays where the last rise left it.
    private const int MostRises = 16;

    private struct Plate
    {
        public EntityMarker Marker;
        public float Left, Right, Bottom, Top, Rise;
    }

    private Plate[] _plates = new Plate[16];
    private int _count;

    // The last frame's plates as collected and the rises they settled to: a crowd standing still
    // gets them again without settling each name against every other.
    private Plate[] _last = new Plate[16];
    private int _lastCount = -1;
    private (EntityMarker Marker, float Rise)[] _lastRises = new (EntityMarker, float)[16];

    /// <summary>Places every shown name of the markers and the hero's, raised where it would cover another.</summary>
    public void Space(EntityMarker hero, Dictionary<uint, EntityMarker> markers)
    {
        _count = 0;
        Collect(hero);
        int held = _count;
        foreach (var m in markers.Values) Collect(m);
        if (SameAsLast())
        {
            for (int i = 0; i < _count; i++)
            {
                _lastRises[i].Marker.RaiseName(_lastRises[i].Rise);
                _plates[i].Marker = null!;
            }
            return;
        }
        if (_last.Length < _count) Array.Resize(ref _last, _plates.Length);
        Array.Copy(_plates, _last, _count);
        _lastCount = _count;
        // The hero's plate leads; the rest go front (lower on screen) to back.
        // A comparison delegate made once: sorting through an IComparer makes one on every call.
        _plates.AsSpan(held, _count - held).Sort(FrontFirst);
        for (int i = 1; i < _count; i++) Settle(i);
        if (_lastRises.Length < _count) Array.Resize(ref _lastRises, _plates.Length);
        for (int i = 0; i < _count; i++)
        {
            _plates[i].Marker.RaiseName(_plates[i].Rise);
            _lastRises[i] = (_plates[i].Marker, _plates[i].Rise);
            _plates[i].Marker = null!;
        }
    }

    /// <summary>Whether this frame collected the same markers in the same places, in the same order, as the last.</summary>
    private bool SameAsLast()
    {
        if (_count != _lastCount) return false;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _plates[i];
            ref var q = ref _last[i];
            if (!ReferenceEquals(p.Marker, q.Marker) || p.Left != q.Left || p.Right != q.Right || p.Bottom != q.Bottom || p.Top != q.Top) return false;
        }
        return true;
    }

    private void Collect(EntityMarker m)
    {
        if (!m.Rt.ActiveSelf || !m.Name.Node.ActiveSelf || m.Sob.Laid || m.Name.Text.Length == 0)
        {
            if (!m.Sob.Laid) m.RaiseName(0);
            return;
        }
        var at = m.Rt.AnchoredPosition + m.NameBase;
        float width = MathF.Min(m.Name.PreferredWidth, m.Name.Node.SizeDelta.X), height = m.Name.PreferredHeight;
        // The name's rect is centred on its place and its text sits on the rect's bottom.
        float bottom = at.Y + m.Rt.SizeDelta.Y / 2 - m.Name.Node.SizeDelta.Y / 2;
        if (_count == _plates.Length) Array.Resize(ref _plates, _count * 2);
        _plates[_count++] = new Plate { Marker = m, Left = at.X - width / 2, Right = at.X + width / 2, Bottom = bottom, Top = bottom + height };
    }

    private void Settle(int i)
    {
        ref var p = ref _plates[i];
        for (int rise = 0; rise < MostRises; rise++)
        {
            int over = Covered(i);
            if (over < 0) return;
            float up = _plates[over].Top + Gap - p.Bottom;
            (p.Bottom, p.Top, p.Rise) = (p.Bottom + up, p.Top + up, p.Rise + up);
        }
    }

    /// <summary>The first placed plate that plate <paramref name="i"/> covers, -1 for none.</summary>
    private int Covered(int i)
    {
        ref var p = ref _plates[i];
        for (int j = 0; j < i; j++)
        {
            ref var q = ref _plates[j];
            if (p.Left < q.Right && q.Left < p.Right && p.Bottom < q.Top + Gap && q.Bottom < p.Top + Gap) return j;
        }
        return -1;
    }

    private static readonly Comparison<Plate> FrontFirst = static (a, b) => a.Bottom.CompareTo(b.Bottom);
}
