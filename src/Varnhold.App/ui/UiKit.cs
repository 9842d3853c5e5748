using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The one widget builder of the app. Every builder makes a named child under a given parent,
/// places it by anchors and offsets (pivot at the centre unless said otherwise), gives it the
/// graphics it needs and returns the part the caller keeps. The kit keeps no reference to what it
/// builds. It also owns the eight-colour palette, the shared font and the circle sprite.
/// Geometry is in canvas units of the 1920 x 1080 reference canvas, y growing upward.
/// </summary>
public static class UiKit
{
    public static readonly UiColor Bg = new(0.025f, 0.035f, 0.04f, 1);
    public static readonly UiColor Panel = new(0.055f, 0.07f, 0.075f, 1);
    public static readonly UiColor Accent = new(0.95f, 0.77f, 0.41f, 1);
    public static readonly UiColor Muted = new(0.76f, 0.77f, 0.72f, 1);
    public static readonly UiColor Inset = new(0.025f, 0.038f, 0.043f, 1);
    public static readonly UiColor Selected = new(0.24f, 0.18f, 0.075f, 1);
    public static readonly UiColor Positive = new(0.1f, 0.3f, 0.16f, 1);
    public static readonly UiColor Danger = new(0.4f, 0.12f, 0.095f, 1);

    public static readonly UiColor ButtonFill = new(0.27f, 0.2f, 0.095f, 1);
    public static readonly UiColor ButtonText = new(1, 0.94f, 0.78f, 1);
    public static readonly UiColor RimColour = new(0.72f, 0.54f, 0.25f, 1);
    public static readonly UiColor InputFill = new(0.035f, 0.045f, 0.05f, 1);

    /// <summary>Where the kit makes the pictures it generates: CPU pictures, which the renderer uploads when first drawn.</summary>
    public static ITextureFactory Textures { get; } = new HeadlessTextureFactory();

    static readonly Lazy<Sprite> _circle = new(() => Sprite.Circle(Textures, 256));

    /// <summary>The shared font of every label.</summary>
    public static UiFont Font => UiFont.Default;

    /// <summary>A white disc with a one-pixel soft edge, made once.</summary>
    public static Sprite Circle => _circle.Value;

    // ---- primitives ----

    public static UiNode Rect(string name, UiNode parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var node = new UiNode(name);
        node.SetParent(parent);
        node.SetAnchors(anchorMin, anchorMax);
        node.SetOffsets(offsetMin, offsetMax);
        return node;
    }

    /// <summary>A rect filling its parent, with a plain fill only when a colour is given.</summary>
    public static UiNode Stretch(string name, UiNode parent, UiColor? bg = null)
    {
        var node = Rect(name, parent, Vector2.Zero, Vector2.One);
        if (bg is { } colour)
            node.AddComponent<Image>().Color = colour;
        return node;
    }

    /// <summary>A strip <paramref name="height"/> tall whose top lies <paramref name="y"/> below the parent's top, <paramref name="margin"/> in from each side.</summary>
    public static UiNode Row(UiNode parent, float y, float height, float margin = 40)
    {
        var node = Rect("Row", parent, new Vector2(0, 1), new Vector2(1, 1));
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(-2 * margin, height);
        node.AnchoredPosition = new Vector2(0, -y);
        return node;
    }

    /// <summary>
    /// A label filling its parent: wrapping on, rich text on, and the kit's fit rule: text wraps
    /// where the rect has room, and what still does not fit ends in an ellipsis (at least one line
    /// always shows).
    /// </summary>
    public static Label Label(UiNode parent, string text, int size = 32, TextAnchor anchor = TextAnchor.MiddleLeft, UiColor? color = null)
    {
        var node = Stretch("Label", parent);
        var label = node.AddComponent<Label>();
        label.Font = Font;
        label.Text = text;
        label.FontSize = size;
        label.Alignment = anchor;
        label.Color = color ?? UiColor.White;
        label.Wrap = true;
        label.VerticalOverflow = VerticalOverflow.Overflow;
        label.Ellipsis = true;
        return label;
    }

    /// <summary>A count read as words: "1 item", "2 items", "1 enemy" (<paramref name="many"/> is the plural).</summary>
    public static string Count(long count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);

    /// <summary>The least size, in canvas units, the fit rule shrinks a text to (the canvas's legible floor may hold it higher).</summary>
    public const int FitFloor = 12;

    /// <summary>
    /// The fit rule for one line: the text shrinks from <paramref name="size"/> (the label's own size
    /// when none is given) toward <see cref="FitFloor"/> until it fits, and is cut with an ellipsis
    /// when it still does not.
    /// </summary>
    public static Label FitLine(Label label, int? size = null)
    {
        label.Wrap = false;
        return Shrink(label, size ?? label.FontSize);
    }

    /// <summary>The fit rule where the rect has room for more lines: wrapped lines shrink toward the floor, then the last that fits ends in an ellipsis.</summary>
    public static Label FitLines(Label label, int? size = null)
    {
        label.Wrap = true;
        return Shrink(label, size ?? label.FontSize);
    }

    /// <summary>
    /// The text of a fitted one-line label that must keep <paramref name="tail"/> whole (a count
    /// after a name): <paramref name="head"/> loses characters, ending in an ellipsis, until both
    /// fit the label's rect at the least size the label shrinks to. Both parts are shown literally.
    /// Before the label has a width the whole text is answered.
    /// </summary>
    public static string KeepTail(Label label, string head, string tail)
    {
        string whole = RichText.Escape(head + tail);
        float room = label.Node.Rect.Width;
        if (room <= 0)
            return whole;
        var settings = label.Settings with { Wrap = false, BestFit = false, Ellipsis = false };
        settings = settings with { FontSize = label.BestFit ? Math.Min(label.BestFitMin, label.BestFitMax) : label.FontSize };
        if (TextLayout.PreferredWidth(whole, settings) <= room)
            return whole;
        int lo = 0, hi = head.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextLayout.PreferredWidth(Cut(head, mid) + RichText.Escape(tail), settings) <= room) lo = mid;
            else hi = mid - 1;
        }
        return Cut(head, lo) + RichText.Escape(tail);
    }

    static string Cut(string head, int keep) => RichText.Escape(head[..keep].TrimEnd()) + TextLayout.EllipsisChar;

    static Label Shrink(Label label, int size)
    {
        label.Ellipsis = true;
        label.BestFit = true;
        label.BestFitMin = Math.Min(FitFloor, size);
        label.BestFitMax = size;
        return label;
    }

    /// <summary>A framed button filling its parent. A click records the click sound's frame before the action runs.</summary>
    public static Button Button(UiNode parent, string text, Action onClick, int size = 32, UiColor? color = null)
    {
        var node = Stretch("Button", parent);
        var image = node.AddComponent<Image>();
        image.Color = color ?? ButtonFill;
        node.AddComponent<ThemeSurface>();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var tints = ColorBlock.Default;
        button.Colors = tints with
        {
            Highlighted = new UiColor(1, 0.93f, 0.75f, 1),
            Pressed = new UiColor(0.65f, 0.73f, 0.68f, 1),
            Disabled = new UiColor(0.5f, 0.5f, 0.5f, 0.65f),
        };
        button.AddListener(() =>
        {
            ClickSound(node);
            onClick();
        });
        Label(node, text, size, TextAnchor.MiddleCenter, ButtonText).RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Makes <paramref name="node"/> a button without a colour transition, for art that draws its
    /// own states: a tap records the click sound's frame, then runs the action.
    /// </summary>
    public static Button PlainButton(UiNode node, Graphic? target, Action onClick)
    {
        var button = node.AddComponent<Button>();
        if (target != null)
            button.TargetGraphic = target;
        button.Transition = Transition.None;
        button.AddListener(() =>
        {
            ClickSound(node);
            onClick();
        });
        return button;
    }

    /// <summary>A framed single-line input filling its parent, with a muted placeholder; the typed text shows without rich text.</summary>
    public static InputField Input(UiNode parent, string placeholder, bool password = false, string value = "")
    {
        var node = Stretch("Input", parent);
        var image = node.AddComponent<Image>();
        image.Color = InputFill;
        node.AddComponent<ThemeSurface>();
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = image;
        var text = Label(node, "", 32, TextAnchor.MiddleLeft, UiColor.White);
        text.Node.SetOffsets(new Vector2(16, 4), new Vector2(-16, -4));
        text.SupportRichText = false;
        // The typed text scrolls under the caret; it is never cut.
        text.Ellipsis = false;
        var hint = Label(node, placeholder, 32, TextAnchor.MiddleLeft, Muted);
        hint.Node.SetOffsets(new Vector2(16, 4), new Vector2(-16, -4));
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = password ? ContentType.Password : ContentType.Standard;
        field.Text = value;
        return field;
    }

    /// <summary>A disc of <paramref name="diameter"/> centred at <paramref name="centre"/> from a single anchor point.</summary>
    public static Image Disc(string name, UiNode parent, Vector2 anchor, Vector2 centre, float diameter, UiColor color)
    {
        var node = Rect(name, parent, anchor, anchor);
        node.SizeDelta = new Vector2(diameter, diameter);
        node.AnchoredPosition = centre;
        var image = node.AddComponent<Image>();
        image.Sprite = Circle;
        image.Color = color;
        return image;
    }

    /// <summary>A round button: a gold rim, a face that takes the taps, a white outlined caption. It records no click sound.</summary>
    public static Button RoundButton(UiNode parent, Vector2 anchor, Vector2 centre, float diameter, string text, Action onClick, int size, UiColor color)
    {
        var rim = Disc(text + "Rim", parent, anchor, centre, diameter, RimColour);
        rim.RaycastTarget = false;
        var face = Disc("Face", rim.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, diameter - 8, color);
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.AddListener(onClick);
        var label = Label(face.Node, text, size, TextAnchor.MiddleCenter, UiColor.White);
        label.RaycastTarget = false;
        label.Node.AddComponent<Outline>().EffectColor = new UiColor(0, 0, 0, 0.8f);
        return button;
    }

    /// <summary>
    /// A window box of w x h centred on the parent, themed; every box except one called "Card"
    /// is a focus-managed window (which also makes its fill opaque).
    /// </summary>
    public static UiNode Box(string name, UiNode parent, float w, float h, UiColor? bg = null)
    {
        var node = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.SizeDelta = new Vector2(w, h);
        if (bg is { } colour)
            node.AddComponent<Image>().Color = colour;
        node.AddComponent<ThemeSurface>();
        if (name != "Card")
            node.AddComponent<PanelFocus>();
        return node;
    }

    /// <summary>Turns a rect into an inset surface, framed unless told otherwise.</summary>
    public static Image Surface(UiNode at, bool framed = true)
    {
        var image = at.Graphic as Image ?? at.AddComponent<Image>();
        image.Color = Inset;
        if (framed && at.GetComponent<ThemeSurface>() == null)
            at.AddComponent<ThemeSurface>();
        return image;
    }

    /// <summary>A progress bar on an existing rect: a dark back, a fill inset by 2 growing from the left, a centred outlined label.</summary>
    public static (Image Fill, Label Text) Bar(string name, UiNode rt, UiColor fillColor, int textSize)
    {
        rt.Name = name;
        (rt.Graphic as Image ?? rt.AddComponent<Image>()).Color = new UiColor(0, 0, 0, 0.6f);
        var fillNode = Rect("Fill", rt, Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        // No sprite: an image without one draws the plain white texture in its colour.
        var fill = fillNode.AddComponent<Image>();
        fill.Color = fillColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = Label(rt, "", textSize, TextAnchor.MiddleCenter, UiColor.White);
        text.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        return (fill, text);
    }

    // ---- window parts ----

    public static readonly UiColor HeaderBand = new(0.09f, 0.11f, 0.115f, 1);
    public static readonly UiColor HeaderRule = new(0.6f, 0.46f, 0.23f, 0.7f);

    /// <summary>
    /// Gives a window box its header: a band 96 high 8 in from the top and sides, a gold title with
    /// 100 units kept free on the right for a close button, a muted subtitle and a thin rule at 104.
    /// </summary>
    public static Label Heading(UiNode root, string title, string description)
    {
        var top = new Vector2(0, 1);
        var across = new Vector2(1, 1);
        Rect("WindowHeader", root, top, across, new Vector2(8, -104), new Vector2(-8, -8)).AddComponent<Image>().Color = HeaderBand;
        var titleText = Label(Rect("Title", root, top, across, new Vector2(30, -62), new Vector2(-100, -12)), title, 34, TextAnchor.MiddleLeft, Accent);
        titleText.FontStyle = FontStyle.Bold;
        titleText.RaycastTarget = false;
        Label(Rect("WindowSubtitle", root, top, across, new Vector2(30, -96), new Vector2(-30, -64)), description, 21, TextAnchor.MiddleLeft, Muted)
            .RaycastTarget = false;
        Rect("HeaderRule", root, top, across, new Vector2(24, -105), new Vector2(-24, -104)).AddComponent<Image>().Color = HeaderRule;
        return titleText;
    }

    /// <summary>Replaces the subtitle of a window that has a header; does nothing on one without.</summary>
    public static void Description(UiNode root, string text)
    {
        if (root.Find("WindowSubtitle")?.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = text;
    }

    /// <summary>A bold gold caption 28 high whose top lies y below the parent's top; the rect is named after its text.</summary>
    public static Label Caption(UiNode parent, string text, float x, float y, float width)
    {
        var node = Rect(text, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -28 - y), new Vector2(x + width, -y));
        var label = Label(node, text, 20, TextAnchor.MiddleLeft, Accent);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Colours a tab button as selected or not: its fill, then its label when it has one.</summary>
    public static void Tab(Button button, bool selected)
    {
        if (button.TargetGraphic is { } fill)
            fill.Color = selected ? Selected : Inset;
        if (button.Node.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Color = selected ? Accent : Muted;
    }

    /// <summary>A clamped vertical text body under the header of <paramref name="box"/>; the caller sets its text.</summary>
    public static Label ScrollBody(UiNode box, float top = 64)
    {
        var viewport = Rect("Viewport", box, Vector2.Zero, Vector2.One, new Vector2(20, 20), new Vector2(-20, -top));
        viewport.AddComponent<RectMask>();
        var content = Label(viewport, "", 26, TextAnchor.UpperLeft, UiColor.White);
        content.LineSpacing = 1.25f;
        var node = content.Node;
        node.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        node.Pivot = new Vector2(0.5f, 1);
        node.SetOffsets(Vector2.Zero, Vector2.Zero);
        node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = box.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = node;
        return content;
    }

    // ---- canvases and safe area ----

    /// <summary>The interface pack of the node's canvas: none outside a linked canvas or while no pack is loaded.</summary>
    public static UiPack? PackOf(UiNode node) => ServicesLink.Of(node)?.Packs.Ui;

    /// <summary>Marks this frame as a click frame of the sound player of the node's canvas (none outside a linked one).</summary>
    public static void ClickSound(UiNode node) => ServicesLink.Of(node)?.Sound?.Click();

    /// <summary>Screen pixels below which no label draws its text (its size is raised instead).</summary>
    public const float LegibleText = 11;

    /// <summary>
    /// The least scale of an interface canvas. Below it (windows under about 1056 x 594) the canvas
    /// stops shrinking and holds fewer units than the reference, so the HUD keeps to its corners and
    /// edges in a narrower or lower canvas instead of shrinking its text away.
    /// </summary>
    public const float MinInterfaceScale = 0.55f;

    /// <summary>
    /// A screen-space canvas scaled from the 1920 x 1080 reference so the whole reference area
    /// always fits (the canvas grows along the other axis), spanning the camera's view at the plane
    /// distance so that 3D objects can stand at its points. Its labels never draw text below
    /// <see cref="LegibleText"/> pixels, and it never scales below <paramref name="minScale"/> (the
    /// world's canvases pass 0: the world's zoom follows the window). The sorting order is the caller's.
    /// </summary>
    /// <param name="services">The services the canvas's buttons and windows find through the tree (their sounds, frame numbers); none links nothing.</param>
    public static Canvas CreateCanvas(UiSystem ui, string name, Camera? camera = null, float planeDistance = 100, GameServices? services = null,
        float minScale = MinInterfaceScale)
    {
        var canvas = ui.CreateCanvas(name);
        if (services != null) canvas.Node.AddComponent<ServicesLink>().Services = services;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchMode = ScreenMatchMode.Expand;
        canvas.MinScale = minScale;
        canvas.MinTextPixels = LegibleText;
        return canvas;
    }

    /// <summary>The root every screen is built under: it covers exactly the device's safe area.</summary>
    public static UiNode SafeArea(Canvas canvas)
    {
        var node = Rect("SafeArea", canvas.Node, Vector2.Zero, Vector2.One);
        node.AddComponent<SafeAreaFitter>();
        return node;
    }

    // ---- window focus ----

    /// <summary>Shows or hides a window's root through the one window path (<see cref="GameWindow.Present"/>), without the window's hooks.</summary>
    public static void ShowPanel(UiNode panel, bool visible) => GameWindow.Present(panel, visible);

    /// <summary>Active itself and, for a focus-managed window, not hidden behind another one.</summary>
    public static bool PanelVisible(UiNode panel) =>
        panel.ActiveSelf && (panel.GetComponent<PanelFocus>() is not { } focus || focus.Presented);
}
