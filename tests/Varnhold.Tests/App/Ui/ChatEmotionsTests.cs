/*
 * Checks how "#NN" codes in chat become small pictures. Encode replaces each drawable code with a
 * placeholder and appends its number to a list; the icon component then pairs that list, in order,
 * with the placeholders in the label's layout and sets a picture over each. Text and list must
 * therefore come from the same Encode calls, which Rig.Show takes care of. The first tests call
 * the static functions directly, and the later ones run a stage through Rig to check position,
 * wrapping, truncation, pooling and animation.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class ChatEmotionsTests
{
    const string P = ChatEmotions.Placeholder;
    readonly UiPack _pack;

    /// <summary>
    /// The pack holds art for codes 5, 7, 12, 67 and 30 only, which lets the tests tell a code in
    /// range without art, such as 6, from one out of range, such as 68.
    /// </summary>
    public ChatEmotionsTests()
    {
        var w = new WdfWriter();
        foreach (int code in (int[])[5, 7, 12, 67])
            w.Add("vh/ui/emotion/" + code + ".png", SampleArt.Emotion(code).Png());
        // A square picture counts as a single frame, unlike the four-frame strip of code 7.
        w.Add("vh/ui/emotion/30.png", Square(24));
        _pack = TestPacks.Ui(w.ToArray());
    }

    static byte[] Square(int size) => ImageCodec.EncodePng(new PixelBuffer(size, size));

    /// <summary>
    /// A code is a hash and exactly two ASCII digits up to 67 that has art; anything else stays as
    /// typed. "#123" therefore takes 12 and leaves the 3, and the "#12" inside a colour tag is not
    /// touched.
    /// </summary>
    [Theory]
    [InlineData("hello #07", "hello " + P, new[] { 7 })]
    [InlineData("#123", P + "3", new[] { 12 })]
    [InlineData("#1 is not a code", "#1 is not a code", new int[0])]
    [InlineData("##12", "#" + P, new[] { 12 })]
    [InlineData("#68 and #99", "#68 and #99", new int[0])]
    [InlineData("#67!", P + "!", new[] { 67 })]
    [InlineData("#06 has no art", "#06 has no art", new int[0])]
    [InlineData("<color=#12ff00>#05</color>", "<color=#12ff00>" + P + "</color>", new[] { 5 })]
    [InlineData("#07#12#05", P + P + P, new[] { 7, 12, 5 })]
    [InlineData("#٠٧ Arabic digits", "#٠٧ Arabic digits", new int[0])]
    public void EncodeSwapsDrawableCodes(string line, string encoded, int[] codes)
    {
        // The 99 already in the list must survive: Encode appends and never clears, so a caller
        // starting a new text has to empty the list itself.
        var found = new List<int> { 99 };
        Assert.Equal(encoded, ChatEmotions.Encode(line, found, _pack));
        Assert.Equal([99, .. codes], found);
    }

    /// <summary>
    /// With nothing to swap, the very same string object comes back and the list is untouched; null
    /// stays null.
    /// </summary>
    [Fact]
    public void LineWithoutACodeComesBackAsTheSameString()
    {
        var found = new List<int>();
        const string plain = "no codes here";
        Assert.Same(plain, ChatEmotions.Encode(plain, found, _pack));
        Assert.Null(ChatEmotions.Encode(null, found, _pack));
        Assert.Equal("", ChatEmotions.Encode("", found, _pack));
        Assert.Empty(found);
    }

    /// <summary>
    /// Null covers both a code outside 0 to 67 and one without art, and null art has 0 frames. Art
    /// that exists is the same object on each call, so textures can be compared by reference
    /// further down.
    /// </summary>
    [Fact]
    public void ArtIsLookedUpAgainWhenMissingAndOutOfRangeGivesNone()
    {
        Assert.Null(ChatEmotions.Art(_pack, -1));
        Assert.Null(ChatEmotions.Art(_pack, 68));
        Assert.Null(ChatEmotions.Art(_pack, 6));
        Assert.Same(ChatEmotions.Art(_pack, 7), ChatEmotions.Art(_pack, 7));
        Assert.Equal(4, ChatEmotions.Frames(ChatEmotions.Art(_pack, 7)));
        Assert.Equal(1, ChatEmotions.Frames(ChatEmotions.Art(_pack, 30)));
        Assert.Equal(0, ChatEmotions.Frames(null));
    }

    /// <summary>
    /// The rows fit 0.2 s a frame over four frames, repeating every 0.8 s: at 1.05 s five full
    /// steps have passed, and 5 modulo 4 shows frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.19f, 0)]
    [InlineData(0.45f, 2)]
    [InlineData(0.8f, 0)]
    [InlineData(1.05f, 1)]
    public void StripShowsTheFrameOfTheTime(float now, int frame)
    {
        var image = new UiNode("Icon").AddComponent<RawImage>();
        ChatEmotions.ShowFrame(image, ChatEmotions.Art(_pack, 7), now);
        Assert.Equal(new UiRect(frame / 4f, 0, 0.25f, 1), image.UvRect);
        // A still picture always shows whole.
        ChatEmotions.ShowFrame(image, ChatEmotions.Art(_pack, 30), now);
        Assert.Equal(new UiRect(0, 0, 1, 1), image.UvRect);
    }

    /// <summary>
    /// Puts a label and its icon component on a stage, inside a box whose width decides where lines
    /// wrap. It owns the stage, so each test must dispose it.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly UiStage Stage = new();
        public readonly Label Label;
        public readonly ChatEmotionIcons Icons;
        readonly UiPack _pack;

        /// <summary>The icons draw from the pack of the stage's canvas.</summary>
        public Rig(float width, UiPack pack)
        {
            _pack = pack;
            Stage.Services.Packs.Use(pack);
            var box = UiKit.Rect("Box", Stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            box.SizeDelta = new Vector2(width, 300);
            Label = UiKit.Label(box, "", 24, TextAnchor.LowerLeft);
            // The icons read the stage's unscaled time, so running the stage is what moves the
            // animation.
            Icons = Label.Node.Add(new ChatEmotionIcons(() => (float)Stage.Time.UnscaledTime));
        }

        public void Show(params string[] lines)
        {
            // Cleared first because Encode only appends; leftover codes would be paired with the
            // new text's placeholders.
            Icons.Shown.Clear();
            Label.Text = string.Join("\n", lines.Select(l => ChatEmotions.Encode(l, Icons.Shown, _pack)));
            // Frames must run before anything is read, since the icons are placed from the label's
            // layout.
            Stage.Frame();
            Stage.Frame();
        }

        /// <summary>
        /// The component keeps hidden icons in its list, so only the active ones count as shown.
        /// The array is a snapshot; read it again after a change.
        /// </summary>
        public RawImage[] Active => Icons.Icons.Where(i => i.Node.ActiveSelf).ToArray();

        public void Dispose() => Stage.Dispose();
    }

    [Fact]
    public void IconsSitOnTheirPlaceholdersInReadingOrder()
    {
        using var rig = new Rig(900, _pack);
        rig.Show("one #07 two", "three #12 four #05");
        var icons = rig.Active;
        Assert.Equal(3, icons.Length);
        Assert.Equal([ChatEmotions.Art(_pack, 7), ChatEmotions.Art(_pack, 12), ChatEmotions.Art(_pack, 5)], icons.Select(i => i.Texture));
        var layout = rig.Label.Layout;
        // Finds the first of the two laid-out characters that the icon covers, PlaceholderLetters
        // into the placeholder. "one " puts the placeholder at index 4, so a is 4 plus that
        // offset.
        int a = rig.Label.Text.IndexOf(P, StringComparison.Ordinal) + ChatEmotions.PlaceholderLetters;
        float left = layout.Characters[a].X, right = layout.Characters[a + 1].X + layout.Characters[a + 1].Width;
        var line = layout.Lines[0];
        Assert.Equal((left + right) / 2, icons[0].Node.AnchoredPosition.X, 3);
        Assert.Equal(line.TopY - line.Height / 2, icons[0].Node.AnchoredPosition.Y, 3);
        // The icon is a square on the smaller of line height and pair width, enlarged by 15
        // percent.
        float side = MathF.Min(line.Height, right - left) * 1.15f;
        Assert.Equal(side, icons[0].Node.SizeDelta.X, 3);
        Assert.Equal(side, icons[0].Node.SizeDelta.Y, 3);
        // The first line lies above the second (y up), and the second line's icons run left to right.
        Assert.True(icons[0].Node.AnchoredPosition.Y > icons[1].Node.AnchoredPosition.Y);
        Assert.True(icons[1].Node.AnchoredPosition.X < icons[2].Node.AnchoredPosition.X);
        Assert.All(icons, i => Assert.False(i.RaycastTarget));
    }

    /// <summary>
    /// At a width of 170 the text wraps, and the icon must take its height from the line its
    /// placeholder landed on, not from the first.
    /// </summary>
    [Fact]
    public void WrappedPlaceholderTakesItsIconToTheNextLine()
    {
        using var rig = new Rig(170, _pack);
        rig.Show("abcdefgh ijklmnop #07");
        Assert.True(rig.Label.LineCount >= 2);
        var icon = rig.Active.Single();
        var lines = rig.Label.Layout.Lines;
        var last = lines[^1];
        Assert.Equal(last.TopY - last.Height / 2, icon.Node.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Two thirds of the preferred height is two of three equal lines, and the extra unit absorbs
    /// rounding. If three lines need 90, the box gets 61, so the third line is dropped along with
    /// its icon.
    /// </summary>
    [Fact]
    public void PlaceholderCutOffByTheRectHidesItsIconAndTheRest()
    {
        using var rig = new Rig(900, _pack);
        rig.Label.VerticalOverflow = VerticalOverflow.Truncate;
        rig.Show("first #07", "second #12", "third #05");
        Assert.Equal(3, rig.Active.Length);
        // Room for two lines: the third line is not laid out, so its icon goes.
        rig.Label.Node.Parent!.SizeDelta = new Vector2(900, rig.Label.PreferredHeight * 2 / 3 + 1);
        rig.Stage.Frame();
        rig.Stage.Frame();
        Assert.Equal(2, rig.Label.LineCount);
        Assert.Equal([ChatEmotions.Art(_pack, 7), ChatEmotions.Art(_pack, 12)], rig.Active.Select(i => i.Texture));
    }

    [Fact]
    public void EmptyShownListHidesEveryIcon()
    {
        using var rig = new Rig(900, _pack);
        rig.Show("#07 #12");
        Assert.Equal(2, rig.Active.Length);
        rig.Icons.Shown.Clear();
        // The text still contains both placeholders, so it is the empty list, not missing
        // placeholders, that hides the icons.
        rig.Label.Text += " ";
        rig.Stage.Frame();
        Assert.Empty(rig.Active);
        Assert.Equal(2, rig.Icons.Icons.Count); // pooled, not destroyed
    }

    [Fact]
    public void IconsAnimateInStep()
    {
        using var rig = new Rig(900, _pack);
        rig.Show("#07 and #07");
        rig.Stage.Run(0.45);
        // Both icons must show the same frame, and no longer the first; the exact frame is left
        // open because Show has already run some frames.
        var icons = rig.Active;
        Assert.Equal(icons[0].UvRect, icons[1].UvRect);
        Assert.NotEqual(new UiRect(0, 0, 0.25f, 1), icons[0].UvRect);
    }
}
