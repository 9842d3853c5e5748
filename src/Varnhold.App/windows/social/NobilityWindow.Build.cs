/*
 * Builds and fills the parts that the window's constructor lays out. MakeRow and DonationArea
 * assemble labels, pictures and buttons from positions in art units, which go to ClassicArt
 * together with the scale S. Art and Button also record each picture with its key in _art, and
 * LoadArt gives those pictures their textures once the interface pack is there. Fill later writes
 * a page of ranking text into rows already made, so no nodes are created per answer.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

// The nobility window's rows, donation areas and art: how its parts are made and filled.
public sealed partial class NobilityWindow
{
    /// <summary>
    /// Each row is text split at single spaces: field 2 is the look, 3 the name, 4 the donation, 5
    /// the medal and 6 the position. The loop runs over the slots rather than the data, so a short
    /// page hides its leftover slots and surplus rows are ignored.
    /// </summary>
    void Fill(Row[] target, IReadOnlyList<string> rows, bool ladder)
    {
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < target.Length; i++)
        {
            var row = target[i];
            var f = i < rows.Count ? rows[i].Split(' ') : [];
            // The length test comes first, so the indexing after it cannot run past the end. A
            // slot without data has an empty array and is hidden the same way as a malformed row.
            if (f.Length < 7 || !uint.TryParse(f[2], NumberStyles.Integer, inv, out var look) || !long.TryParse(f[4], NumberStyles.Integer, inv, out var donated)
                || !int.TryParse(f[5], NumberStyles.Integer, inv, out var medal) || !int.TryParse(f[6], NumberStyles.Integer, inv, out var position))
            {
                Hide(row);
                continue;
            }
            // Only the last three digits decide: 2012001 gives 2001, then 1, so female; 1003 gives
            // 3, so not.
            bool female = look % 10000 % 1000 is 1 or 2;
            foreach (var p in row.Parts) p.SetActive(true);
            // Positions count from zero, so 0 shows as 1. Widening to long first keeps
            // int.MaxValue from overflowing.
            row.Rank.Text = ((long)position + 1).ToString(inv);
            row.Name.Text = RichText.Escape(RichText.OneLine(f[3]));
            row.Donation.Text = donated.ToString("N0", CultureInfo.CurrentCulture);
            var art = ArtName(medal, female);
            ShowIfThere(row.Medal, ladder ? ClassicArt.Ui(Root, StatusStrip.NobleIconKey(medal, female)) : ClassicArt.Ui(Root, "nob/" + art + "16"));
            ShowIfThere(row.Title, ClassicArt.Ui(Root, "nob/" + art + "font"));
        }
    }

    static void ShowIfThere(RawImage image, Varnhold.Platform.Imaging.ITexture? texture)
    {
        image.Texture = texture;
        image.Color = UiColor.White;
        image.Node.SetActive(texture != null);
    }

    static void Hide(Row row)
    {
        foreach (var p in row.Parts) p.SetActive(false);
    }

    Row MakeRow(UiNode parent, (float X, float Y, float W, float H, int Size, TextAnchor Anchor) rank, (float X, float Y, float W, float H) medal,
        (float X, float Y, float W, float H) title, (float X, float Y, float W, float H, int Size, TextAnchor Anchor) name,
        (float X, float Y, float W, float H, int Size, TextAnchor Anchor) donation)
    {
        var row = new Row
        {
            Rank = Words(parent, rank.X, rank.Y, rank.W, rank.H, rank.Size, rank.Anchor, Ink),
            Medal = ClassicArt.Picture(parent, "Medal", medal.X, medal.Y, medal.W, medal.H, S),
            Title = ClassicArt.Picture(parent, "Title", title.X, title.Y, title.W, title.H, S),
            Name = Words(parent, name.X, name.Y, name.W, name.H, name.Size, name.Anchor, Ink),
            Donation = Words(parent, donation.X, donation.Y, donation.W, donation.H, donation.Size, donation.Anchor, Ink),
        };
        // Words returns a label inside its own placed node, so the parent is what gets switched.
        // The rank's node must stay first, since Shown reads Parts[0] to tell whether a row is
        // visible.
        row.Parts = [row.Rank.Node.Parent!, row.Medal.Node, row.Title.Node, row.Name.Node.Parent!, row.Donation.Node.Parent!];
        return row;
    }

    Donor DonationArea(UiNode parent, float boxX, float boxY, float goX, float goY, float tabY, float textX, float textY, bool caption)
    {
        var donor = new Donor();
        donor.Amount = UiKit.Input(ClassicArt.Place("Amount", parent, boxX, boxY, 105, 19, S), "");
        donor.Amount.TargetGraphic!.Color = new UiColor(0, 0, 0, 0);
        var text = donor.Amount.TextComponent!;
        text.Color = Light;
        text.FontSize = 20;
        text.Node.SetOffsets(new Vector2(8, 0), new Vector2(-6, 0));
        ((Label)donor.Amount.Placeholder!).FontSize = 20;
        donor.Amount.ContentType = ContentType.IntegerNumber;
        // Ten characters reach at most 9,999,999,999, which fits the long that Go parses.
        donor.Amount.CharacterLimit = 10;
        Button(parent, "contribute", goX, goY, 71, 28, () => Go(donor));
        // Return in the amount donates, as the button beside it does.
        donor.Amount.AddEndEditListener((_, submitted) =>
        {
            if (submitted)
                Go(donor);
        });
        if (caption) Words(parent, 58, tabY, 132, 18, 19, TextAnchor.MiddleLeft, Light).Text = "Minimum Donation";
        for (int k = 0; k < 6; k++)
        {
            // The lambda needs its own copy: the loop variable is shared and would be 6 by the
            // time of a click, which SelectTab ignores.
            int index = k;
            var (image, swap) = Button(parent, TabKeys[k], TabX[k], tabY, 33, 18, () => SelectTab(index));
            donor.Tabs[k] = image;
            donor.Swaps[k] = swap;
        }
        donor.Result = Words(parent, textX, textY, 325, 50, 19, TextAnchor.UpperLeft, Ink);
        donor.Result.Wrap = true;
        return donor;
    }

    static Label Words(UiNode parent, float x, float y, float w, float h, int size, TextAnchor anchor, UiColor colour)
    {
        var label = UiKit.Label(ClassicArt.Place("Words", parent, x, y, w, h, S), "", size, anchor, colour);
        label.RaycastTarget = false;
        label.Wrap = false;
        return label;
    }

    RawImage Art(UiNode parent, string key, float x, float y, float w, float h)
    {
        var image = ClassicArt.Picture(parent, key, x, y, w, h, S);
        _art.Add((image, key));
        return image;
    }

    (RawImage Image, PressSwap Swap) Button(UiNode parent, string key, float x, float y, float w, float h, Action onClick)
    {
        var image = ClassicArt.Picture(parent, key, x, y, w, h, S);
        ClassicArt.Press(image, onClick);
        var swap = image.Node.AddComponent<PressSwap>();
        swap.Key = key;
        _art.Add((image, key + "normal"));
        return (image, swap);
    }

    void LoadArt()
    {
        // Without a pack nothing is marked done, so the next showing tries again.
        if (_artDone || UiKit.PackOf(Root) == null) return;
        // Must be set before ShowTabs, which draws tab pictures only when this is true. ShowTabs
        // comes last because the loop puts every tab in its resting art.
        _artDone = true;
        foreach (var (image, key) in _art) ClassicArt.Show(image, ClassicArt.Ui(Root, "nob/" + key));
        ShowTabs();
    }
}
