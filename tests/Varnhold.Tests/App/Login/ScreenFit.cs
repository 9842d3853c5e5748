using Varnhold.App.Ui;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Login;

/// <summary>The window sizes the screens must fit, and the framed controls of a card.</summary>
internal static class ScreenFit
{
    /// <summary>From 800 x 600 to 2560 x 1440, landscape and portrait.</summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 800, 900 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 },
        { 600, 800 }, { 1080, 1920 }, { 1440, 2560 },
    };

    /// <summary>Every shown, framed control under a card (inputs and buttons), the card itself excluded.</summary>
    public static List<UiNode> Controls(UiNode card)
    {
        var found = new List<UiNode>();
        void Walk(UiNode n)
        {
            foreach (var c in n.Children)
            {
                if (!c.ActiveSelf) continue;
                if (c.GetComponent<ThemeSurface>() != null) found.Add(c);
                Walk(c);
            }
        }
        Walk(card);
        return found;
    }

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>, a hundredth of a pixel allowed.</summary>
    public static bool Inside(UiRect inner, UiRect outer) =>
        inner.XMin >= outer.XMin - 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;
}
