using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// Text in the node's rect. The layout is computed on demand from font metrics and cached until the
/// text, a setting or the rect size changes; glyph pictures come from the shared atlas at the raster
/// size matching the canvas scale. Rich text is on by default; see <see cref="RichText"/> for the tags.
/// On a canvas with a text floor (<see cref="Canvas.MinTextPixels"/>) every size is raised to what
/// that floor asks at the label's scale on screen, best-fit sizes included.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    // The text lives in _text, or, once set from characters, in _chars until someone asks for the string.
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;
    private TextSettings _settings = new();
    private readonly TextLayoutResult _layout = new();
    private bool _layoutValid;
    private UiRect _laidOutRect;
    private int _laidOutFloor;
    private int _floor;
    private int _atlasGeneration = -1;
    private float _builtScale = -1;
    private readonly GlyphAtlas _atlas = GlyphAtlas.Shared;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (_text != null ? value == _text : value.AsSpan().SequenceEqual(TextSpan)) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>The text as characters: no string is made for a text set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> TextSpan => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Sets the text from characters, for text that changes often (a clock, a counter): they are
    /// copied into a buffer the label keeps, so a frame that formats its text into a scratch span
    /// allocates nothing unless the text grows past every earlier one.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, Math.Max(16, _chars.Length * 2))];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        Changed();
    }

    public UiFont Font { get => _settings.Font ?? UiFont.Default; set { _settings.Font = value; Changed(); } }

    public int FontSize
    {
        get => _settings.FontSize;
        set
        {
            if (value < 1 || value > RichText.MaxSize) throw new ArgumentOutOfRangeException(nameof(FontSize), value, "FontSize must be 1 to 300");
            _settings.FontSize = value;
            Changed();
        }
    }

    public FontStyle FontStyle { get => _settings.Style; set { _settings.Style = value; Changed(); } }
    public TextAnchor Alignment { get => _settings.Alignment; set { _settings.Alignment = value; Changed(); } }

    /// <summary>Horizontal wrapping: on breaks lines at the rect's width, off lets them run past it.</summary>
    public bool Wrap { get => _settings.Wrap; set { _settings.Wrap = value; Changed(); } }

    public VerticalOverflow VerticalOverflow { get => _settings.VerticalOverflow; set { _settings.VerticalOverflow = value; Changed(); } }

    public float LineSpacing
    {
        get => _settings.LineSpacing;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(LineSpacing), value, "LineSpacing must be positive");
            _settings.LineSpacing = value;
            Changed();
        }
    }

    public bool SupportRichText { get => _settings.RichText; set { _settings.RichText = value; Changed(); } }

    /// <summary>Best fit: the largest size from <see cref="BestFitMin"/> to <see cref="BestFitMax"/> at which the text fits the rect.</summary>
    public bool BestFit { get => _settings.BestFit; set { _settings.BestFit = value; Changed(); } }

    public int BestFitMin
    {
        get => _settings.BestFitMin;
        set { _settings.BestFitMin = Math.Clamp(value, 1, RichText.MaxSize); Changed(); }
    }

    public int BestFitMax
    {
        get => _settings.BestFitMax;
        set { _settings.BestFitMax = Math.Clamp(value, 1, RichText.MaxSize); Changed(); }
    }

    /// <summary>What does not fit the rect is cut and ends in "…" (see <see cref="TextSettings.Ellipsis"/>).</summary>
    public bool Ellipsis { get => _settings.Ellipsis; set { _settings.Ellipsis = value; Changed(); } }

    /// <summary>The least size the canvas's text floor allows at this label's scale on screen (as of the last layout pass); 0 without a floor.</summary>
    public int FloorSize
    {
        get
        {
            Refloor();
            return _floor;
        }
    }

    /// <summary>The size the text is laid out at: the set size raised to the floor, or the best fit's pick.</summary>
    public int ShownSize => Layout.FontSize;

    /// <summary>The settings as they stand (the label's colour and its floor included), for laying out other texts alike.</summary>
    public TextSettings Settings
    {
        get
        {
            Refloor();
            return _settings with { Color = Color, Font = Font, MinSize = _floor };
        }
    }

    // The floor follows the node's transform, which the layout pass sets; a change lays the text out again.
    private void Refloor()
    {
        int floor = ComputeFloor();
        if (floor == _floor) return;
        _floor = floor;
        _preferredWidth = -1;
        _heightAtWidth = float.NaN;
        _layoutValid = false;
        SetVerticesDirty();
    }

    private int ComputeFloor()
    {
        if (Node?.Canvas is not { MinTextPixels: > 0 } canvas) return 0;
        var m = Node.LocalToScreen;
        float perUnit = MathF.Min(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        if (!(perUnit > 0) || !float.IsFinite(perUnit)) return 0;
        return Math.Clamp((int)MathF.Ceiling(canvas.MinTextPixels / perUnit - 0.001f), 0, RichText.MaxSize);
    }

    public override ITexture? MainTexture => _atlas;

    /// <summary>
    /// The layout for the current rect (as of the last layout pass). Glyphs of colour tags carry the
    /// tag's colour; the others carry white and are drawn in <see cref="Graphic.Color"/>, so a change of
    /// colour only rebuilds the mesh and never lays the text out again.
    /// </summary>
    public TextLayoutResult Layout
    {
        get
        {
            var r = Node.Rect;
            Refloor();
            if (!_layoutValid || r != _laidOutRect || _floor != _laidOutFloor)
            {
                TextLayout.Layout(TextSpan, _settings with { Font = Font, Color = UiColor.White, MinSize = _floor }, r.Size, _layout, r.Min);
                _laidOutRect = r;
                _laidOutFloor = _floor;
                _layoutValid = true;
                LayoutRuns++;
            }
            return _layout;
        }
    }

    /// <summary>How many times the text was laid out (tests check that drawing lays out nothing).</summary>
    internal int LayoutRuns { get; private set; }

    public int LineCount => Layout.LineCount;

    /// <summary>Layout units per canvas unit: always 1, since every size and position here is already in canvas units.</summary>
    public float PixelsPerUnit => 1;

    /// <summary>The width of the widest line with wrapping off.</summary>
    public float PreferredWidth
    {
        get
        {
            Refloor();
            return _preferredWidth >= 0 ? _preferredWidth : _preferredWidth = TextLayout.PreferredWidth(TextSpan, Settings);
        }
    }

    /// <summary>The height of all lines at the current rect width.</summary>
    public float PreferredHeight => PreferredHeightAt(Node.Rect.Width);

    public float PreferredHeightAt(float width)
    {
        Refloor();
        if (width == _heightAtWidth) return _preferredHeight;
        _preferredHeight = TextLayout.PreferredHeight(TextSpan, Settings, width);
        _heightAtWidth = width;
        return _preferredHeight;
    }

    private float _preferredWidth = -1, _preferredHeight, _heightAtWidth = float.NaN;

    private void Changed()
    {
        _preferredWidth = -1;
        _heightAtWidth = float.NaN;
        _layoutValid = false;
        SetVerticesDirty();
        Node?.MarkLayoutDirty();
    }

    protected override bool MeshStale() =>
        _atlasGeneration != _atlas.Generation || _builtScale != (Node.Canvas?.ScaleFactor ?? 1) || !_layoutValid || Node.Rect != _laidOutRect
        || ComputeFloor() != _laidOutFloor;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        // Glyphs rasterised during a build may grow the page and move every texture coordinate: build again then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            mesh.Clear();
            _atlasGeneration = _atlas.Generation;
            AddGlyphs(mesh);
            if (_atlasGeneration == _atlas.Generation) return;
        }
    }

    private void AddGlyphs(UiMesh mesh)
    {
        var layout = Layout;
        float canvasScale = Node.Canvas?.ScaleFactor ?? 1;
        _builtScale = canvasScale;
        var font = Font;
        var scale = Node.LocalScale;
        float nodeScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var color = Color;
        foreach (var g in layout.Glyphs)
        {
            var c = g.Tagged ? g.Color : color;
            if (c.A <= 0) continue;
            var face = font.Face(g.Bold);
            int raster = GlyphAtlas.BucketFor(g.Size * canvasScale * nodeScale);
            var e = _atlas.Get(face, g.Codepoint, raster);
            if (e.Width == 0) continue;
            // Raster pixels to canvas units: the raster was made at e.RasterScale pixels per font unit.
            float k = g.Size / (float)face.UnitsPerEm / e.RasterScale;
            float x0 = g.X + e.Left * k, x1 = x0 + e.Width * k;
            float y1 = g.Baseline + e.Top * k, y0 = y1 - e.Height * k;
            float aw = _atlas.Width, ah = _atlas.Height;
            var uv0 = new Vector2(e.X / aw, e.Y / ah);
            var uv1 = new Vector2((e.X + e.Width) / aw, (e.Y + e.Height) / ah);
            int i = mesh.VertexCount;
            float slant = g.Italic ? 0.2f : 0;
            mesh.AddVertex(new Vector2(x0 + (y0 - g.Baseline) * slant, y0), c, new Vector2(uv0.X, uv1.Y));
            mesh.AddVertex(new Vector2(x0 + (y1 - g.Baseline) * slant, y1), c, uv0);
            mesh.AddVertex(new Vector2(x1 + (y1 - g.Baseline) * slant, y1), c, new Vector2(uv1.X, uv0.Y));
            mesh.AddVertex(new Vector2(x1 + (y0 - g.Baseline) * slant, y0), c, uv1);
            mesh.AddTriangle(i, i + 1, i + 2);
            mesh.AddTriangle(i + 2, i + 3, i);
        }
    }
}
