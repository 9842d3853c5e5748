using System.Numerics;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Lays one animated emotion icon over each placeholder of the label on the same object. The owner
/// of the label fills <see cref="Shown"/> with the codes of the placeholders in reading order (see
/// <see cref="ChatEmotions.Encode"/>). The text is measured again only when it or the rect's size
/// changed; the icons come from a pool that only grows. Nothing runs while the label is hidden.
/// </summary>
public sealed class ChatEmotionIcons : UiComponent, IUiLateTick
{
    /// <summary>The icon is this much larger than the smaller of the line height and the placeholder's width.</summary>
    public const float Overlap = 1.15f;

    readonly List<RawImage> _icons = [];
    Label? _text;
    string? _laidOut;
    Vector2 _laidSize;
    readonly Func<float> _now;

    public readonly List<int> Shown = [];


    /// <param name="now">Unscaled seconds since start-up; every icon of one code animates in step.</param>
    public ChatEmotionIcons(Func<float> now) => _now = now;

    /// <summary>The icon pool, for tests: entry i belongs to the i-th placeholder while it is active.</summary>
    public IReadOnlyList<RawImage> Icons => _icons;

    protected override void OnAttach() => _text = Node.GetComponent<Label>();

    public void LateTick(float unscaledDelta)
    {
        if (_text == null)
            return;
        var size = Node.Rect.Size;
        if (!string.Equals(_text.Text, _laidOut, StringComparison.Ordinal) || size != _laidSize)
            Lay(size);
        float now = _now();
        foreach (var icon in _icons)
            if (icon.Node.ActiveSelf)
                ChatEmotions.ShowFrame(icon, icon.Texture, now);
    }

    void Lay(Vector2 size)
    {
        var text = _text!.Text;
        _laidOut = text;
        _laidSize = size;
        int count = 0;
        if (Shown.Count > 0 && text.Length > 0)
            count = Place(text);
        for (int i = count; i < _icons.Count; i++)
            _icons[i].Node.SetActive(false);
    }

    int Place(string text)
    {
        var layout = _text!.Layout;
        var chars = layout.Characters;
        var lines = layout.Lines;
        // The layout keeps one record per source character, tags included, for every line it kept,
        // so the placeholders are found in the text as it is and a cut-off one has no record.
        int from = 0, count = 0;
        foreach (int code in Shown)
        {
            int at = text.IndexOf(ChatEmotions.Placeholder, from, StringComparison.Ordinal);
            if (at < 0)
                break;
            int a = at + ChatEmotions.PlaceholderLetters;
            if (a + 1 >= chars.Count)
                break;
            float left = chars[a].X, right = chars[a + 1].X + chars[a + 1].Width;
            float top, height;
            int line = -1;
            for (int i = 0; i < lines.Count && lines[i].StartChar <= a; i++)
                line = i;
            if (line >= 0)
                (top, height) = (lines[line].TopY, lines[line].Height);
            else
                (top, height) = (chars[a].Y, _text.FontSize * _text.PixelsPerUnit);
            var icon = Icon(count++);
            icon.Texture = ChatEmotions.Art(UiKit.PackOf(Node), code);
            float side = MathF.Min(height, right - left) / _text.PixelsPerUnit * Overlap;
            icon.Node.SizeDelta = new Vector2(side, side);
            icon.Node.AnchoredPosition = new Vector2((left + right) / 2, top - height / 2) / _text.PixelsPerUnit;
            icon.Node.SetActive(true);
            from = at + ChatEmotions.Placeholder.Length;
        }
        return count;
    }

    RawImage Icon(int i)
    {
        while (_icons.Count <= i)
        {
            var node = UiKit.Rect("Emotion", Node, Node.Pivot, Node.Pivot);
            var image = node.AddComponent<RawImage>();
            image.RaycastTarget = false;
            _icons.Add(image);
        }
        return _icons[i];
    }
}
