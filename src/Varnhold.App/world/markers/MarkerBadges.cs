using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// A player's badges over its marker's name: the animated icon of a team's leader and the KO count.
/// Each is made the first time it shows and only hidden after; the digits are rebuilt only when the
/// count changes.
/// </summary>
public sealed class MarkerBadges(UiNode rt, Label name)
{
    public const float LeaderSize = 40;
    private static readonly string[] DigitKeys = ["num0", "num1", "num2", "num3", "num4", "num5", "num6", "num7", "num8", "num9"];

    private readonly List<RawImage> _koDigits = [];

    /// <summary>The leader's icon "Leader", none until it first shows.</summary>
    public RawImage? Leader { get; private set; }

    /// <summary>The KO badge "Ko", none until it first shows.</summary>
    public UiNode? Ko { get; private set; }

    public IReadOnlyList<RawImage> KoDigits => _koDigits;

    /// <summary>The count the KO digits show, -1 before the first.</summary>
    public int KoShown { get; private set; } = -1;

    /// <summary>Shows the leader's picture over the shown name, or hides the icon when there is none to show.</summary>
    internal void ShowLeader(bool shown, ITexture? picture)
    {
        if (!shown || !name.Node.ActiveSelf)
        {
            Leader?.Node.SetActive(false);
            return;
        }
        if (Leader == null)
        {
            var top = new Vector2(0.5f, 1);
            var node = UiKit.Rect("Leader", rt, top, top);
            node.SizeDelta = new Vector2(LeaderSize, LeaderSize);
            Leader = node.AddComponent<RawImage>();
            Leader.RaycastTarget = false;
        }
        if (Leader.Texture != picture) Leader.Texture = picture;
        Leader.Node.SetActive(true);
        Leader.Node.AnchoredPosition = new Vector2(0, NameTop() + 20 - 6);
    }

    /// <summary>Shows a positive KO count over the shown name (above the leader's icon when it shows), or hides the badge.</summary>
    internal void ShowKo(int count, ITexture? ko, UiPack? pack)
    {
        if (count <= 0 || ko == null || !name.Node.ActiveSelf)
        {
            Ko?.SetActive(false);
            return;
        }
        if (Ko == null)
        {
            var top = new Vector2(0.5f, 1);
            Ko = UiKit.Rect("Ko", rt, top, top);
            LeftImage("KoLabel", Ko, 32).Texture = ko;
        }
        Ko.SetActive(true);
        if (count != KoShown) ShowDigits(Ko, count, pack!);
        float lift = Leader != null && Leader.Node.ActiveSelf ? 34 : 0;
        Ko.AnchoredPosition = new Vector2(0, NameTop() + 16 + lift);
    }

    private void ShowDigits(UiNode ko, int count, UiPack pack)
    {
        KoShown = count;
        var digits = count.ToString(CultureInfo.InvariantCulture);
        while (_koDigits.Count < digits.Length) _koDigits.Add(LeftImage("Digit", ko, 16));
        for (int i = 0; i < _koDigits.Count; i++)
        {
            var digit = _koDigits[i];
            digit.Node.SetActive(i < digits.Length);
            if (i >= digits.Length) continue;
            digit.Texture = pack.Ui(DigitKeys[digits[i] - '0']);
            digit.Node.AnchoredPosition = new Vector2(28 + 11 * i, 0);
        }
        ko.SizeDelta = new Vector2((22 * digits.Length + 66) / 2f, 32);
    }

    private float NameTop()
    {
        var node = name.Node;
        return node.AnchoredPosition.Y - node.SizeDelta.Y / 2 + name.PreferredHeight;
    }

    /// <summary>A square picture anchored and pivoted at its parent's left middle, not a tap target.</summary>
    private static RawImage LeftImage(string name, UiNode parent, float size)
    {
        var left = new Vector2(0, 0.5f);
        var node = UiKit.Rect(name, parent, left, left);
        node.Pivot = left;
        node.SizeDelta = new Vector2(size, size);
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }
}
