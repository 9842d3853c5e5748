/*
 * Draws the social, trade, guild, nobility, information and VIP windows with sample art and checks
 * the resulting picture. Each test builds its windows in a callback given to Shoot, which returns
 * the finished pixel buffer. At() then reads single points, Near() compares a colour within a
 * tolerance, and Count() counts the pixels in a box that match a colour rule. Canvas coordinates
 * grow upwards from the bottom edge, so moving down inside a window means subtracting from its
 * top. Placed() finds the corner of windows that follow the shared fitting rule; the others are
 * located from the size of their art.
 */
using System.Numerics;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Windows.Social;

/// <summary>The social and realm-service windows with the sample interface pack, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class SocialScreenshotTests : IDisposable
{
    const uint Hero = 1000001;

    readonly TempFolder _dir = new();
    readonly UiPack _ui = SampleUiPack();

    public void Dispose() => _dir.Dispose();

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    /// <summary>
    /// The blue limit of 140 keeps gold apart from White, which needs more than 200, so no pixel
    /// can count as both.
    /// </summary>
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 130 && p.B < 140;

    static UiColor Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    static UiColor FacePixel(int n)
    {
        // The expected colour is read from the same sample face the window draws, so the check
        // follows the art if it changes.
        var p = SampleArt.Face(n).Pixels.Get(48, 50);
        return Rgb(p.R, p.G, p.B);
    }

    Task<PixelBuffer> Shoot(string name, Action<UiNode> build) => CanvasShot.Hud(name, build, pack: _ui);

    /// <summary>Where a window box's top-left corner lands and its scale, by the window rule.</summary>
    static (Vector2 TopLeft, float Scale) Placed(Vector2 size, float y, bool centred = false)
    {
        // FitPlacement gives a scale and the offset of the box's centre from the canvas centre.
        // Half the scaled width to the left and half the scaled height up lead to the corner: on a
        // 1920 by 1080 canvas, a 600 by 720 box at scale 1 with no offset starts at 660, 900.
        var (scale, at) = PanelFocus.FitPlacement(new Vector2(W, H), size, centred, y);
        return (new Vector2(W / 2f + at.X - size.X * scale / 2, H / 2f + at.Y + size.Y * scale / 2), scale);
    }

    [DisplayFact]
    public async Task TheRequestPromptAndThePlayerMenu()
    {
        var shot = await Shoot("request", root =>
        {
            var menu = new PlayerMenu(root, (_, _) => { });
            menu.Open(new Entity { Id = 5, Name = "Mira", Kind = EntityKind.Player }, true, false);
            var prompt = new RequestPrompt(root, ServicesOf(root));
            prompt.Ask("Mira wants to trade with you.", () => { }, null);
        });
        // The strip hangs 140 below the top, in front of the menu: the question in white, ACCEPT green, DECLINE red.
        Near(UiKit.Panel, At(shot, 520, 930), "strip fill", 10);
        // Text is checked by counting bright pixels in a box, so the exact position and shape of
        // each letter do not matter as long as enough of them fall inside.
        Assert.True(Count(shot, 600, 880, 1320, 935, White) > 300, "question");
        var accept = At(shot, 740, 845);
        Assert.True(accept.G > accept.R + 30 && accept.G > accept.B + 30, $"ACCEPT: {accept}");
        var decline = At(shot, 1180, 845);
        Assert.True(decline.R > decline.G + 30, $"DECLINE: {decline}");
        // The menu box: its title in gold and seven rows of kit buttons.
        var (corner, scale) = Placed(new Vector2(600, 720), 0);
        // The offsets below are used unscaled, so they only hold at scale 1; a window that had
        // been shrunk to fit fails here with a clear cause.
        Assert.Equal(1, scale);
        Assert.True(Count(shot, corner.X + 24, corner.Y - 70, corner.X + 300, corner.Y - 10, Gold) > 30, "title");
        for (int row = 0; row < 7; row++)
        {
            // Rows are 78 apart, starting 124 below the corner, and the sample goes 12 further
            // into the button. The last row, 6, is read 124 + 468 + 12 = 604 below the top of the
            // 720 high box.
            var button = At(shot, corner.X + 100, corner.Y - 124 - 78 * row - 12);
            Assert.True(button.R > button.B + 20 && button.R > 40, $"row {row}: {button}");
        }
    }

    [DisplayFact]
    public async Task TheSocialWindowOnItsFriends()
    {
        var shot = await Shoot("social", root =>
        {
            var social = new Varnhold.Game.Social();
            social.Friends[1] = new Contact { Id = 1, Name = "Mira", Online = true };
            social.Friends[2] = new Contact { Id = 2, Name = "Tom" };
            // Two friends and one enemy make exactly three rows, which the check for an empty
            // fourth row relies on.
            social.Enemies[3] = new Contact { Id = 3, Name = "Grim", Online = true };
            var window = new SocialScreen(root, social, () => Hero, (_, _) => { }, null) { Visible = true };
            window.Tick();
        });
        var (c, scale) = Placed(new Vector2(1300, 860), 40);
        Assert.Equal(1, scale);
        Near(UiKit.Panel, At(shot, c.X + 800, c.Y - 700), "window fill", 10);
        Assert.True(Count(shot, c.X + 30, c.Y - 62, c.X + 300, c.Y - 12, Gold) > 40, "title");
        // FRIENDS selected in the column; three rows with their red Remove buttons.
        var friends = At(shot, c.X + 142, c.Y - 122 - 142 - 50);
        Assert.True(friends.R > friends.B + 20, $"FRIENDS tab selected: {friends}");
        for (int i = 0; i < 3; i++)
        {
            // The middle of a row: 188 down to the first row, 68 for each row and 31 to its
            // centre, so row 2 is read 355 below the corner.
            float y = c.Y - 188 - 68 * i - 31;
            Assert.True(Count(shot, c.X + 300, y - 12, c.X + 800, y + 12, White) > 20, "row " + i);
            var remove = At(shot, c.X + 1100, y + 10);
            Assert.True(remove.R > remove.G + 25, $"Remove {i}: {remove}");
        }
        var online = At(shot, c.X + 308, c.Y - 188 - 31);
        // Green must lead red by more than 40, which the online dot's colour does and the grey
        // offline dot's does not. Only the first row, Mira's, is examined.
        Assert.True(Count(shot, c.X + 295, c.Y - 188 - 45, c.X + 325, c.Y - 188 - 17, p => p.G > p.R + 40) > 5, "online dot");
        // The box runs from 392 to 452 below the corner, where a fourth row would be. Up to ten
        // white pixels are tolerated, and the sampled dot only serves the failure message.
        Assert.False(Count(shot, c.X + 280, c.Y - 188 - 68 * 3 - 60, c.X + 1270, c.Y - 188 - 68 * 3, White) > 10, $"no fourth row {online}");
    }

    [DisplayFact]
    public async Task TheTeamWindowAndTheHudPlates()
    {
        var shot = await Shoot("team", root =>
        {
            var world = new Varnhold.Game.World { HeroId = Hero };
            world.Social.SetMember(new TeamMember { Id = Hero, Name = "Aldric", Mesh = 30003 });
            world.Social.SetMember(new TeamMember { Id = 7, Name = "Mira", Mesh = 50002, Life = 30, MaxLife = 100 });
            world.Social.Leader = true;
            world.Social.Version++;
            var window = new TeamWindow(root, world.Social, () => Hero, (_, _) => { }, _ => { }, _ => { }) { Visible = true };
            // Index 1 is the second member, Mira; the gold mark is looked for at her portrait
            // further down.
            window.AutoTestSelect(1);
            new TeamHud(root, world.Social, world, () => Hero, _ => { }).Tick();
        });
        // The frame art from the top centre, 150 left; the captain's invite button in jade.
        float left = 960 - 150 - 232, top = H - 6;
        var frame = At(shot, left + 1.6f * 150, top - 1.6f * 100);
        Assert.True(frame.B > frame.R && frame.R < 60, $"frame: {frame}");
        var invite = At(shot, left + 1.6f * 12, top - 1.6f * 56);
        Assert.True(invite.G > invite.R + 30, $"invite button: {invite}");
        Assert.True(Count(shot, left + 1.6f * 1, top - 1.6f * 82, left + 1.6f * 56, top - 1.6f * 50, p => p.R > 220 && p.G > 190 && p.B > 130) > 8,
            "the invite button's caption");
        // The faces follow the ten-thousands of the mesh: 30003 shows face 3 and 50002 shows face
        // 5.
        Near(FacePixel(3), At(shot, left + 1.6f * 40, top - 1.6f * 33), "captain's portrait", 40);
        Near(FacePixel(5), At(shot, left + 1.6f * 89, top - 1.6f * 33), "member's portrait", 40);
        // The picked member's gold mark shows round the portrait's edge.
        var mark = At(shot, left + 1.6f * 67 + 0.8f, top - 1.6f * 33);
        Assert.True(mark.R > 200 && mark.G > 160 && mark.B < 120, $"pick mark: {mark}");
        // Mira's plate on the right: her face, a bar 30 % red from the bottom.
        Near(FacePixel(5), At(shot, W - 62 - 44 + 38, H - 310 - 38 + 38), "plate face", 40);
        // Both points lie on the life bar to the right of the face, 10 and 60 above the plate's
        // bottom. Mira has 30 of 100 life, so the lower point is inside the filled part and the
        // upper one above it.
        var low = At(shot, W - 62 - 44 + 81, H - 310 - 38 + 10);
        var high = At(shot, W - 62 - 44 + 81, H - 310 - 38 + 60);
        Assert.True(low.R > 180 && low.G < 80, $"life at the bottom: {low}");
        Assert.True(high.R < 80, $"no life at the top: {high}");
        // A strip 20 high directly below the plate, up to the right edge of the screen.
        Assert.True(Count(shot, W - 126, H - 310 - 38 - 20, W, H - 310 - 38, White) > 20, "name under the plate");
    }

    [DisplayFact]
    public async Task TheTradeWindowWithBothOffers()
    {
        var shot = await Shoot("trade", root =>
        {
            var inventory = new Inventory();
            inventory.Items[1] = new Item { Uid = 1, Type = 410020 };
            inventory.Items[2] = new Item { Uid = 2, Type = 130010 };
            var trade = new TradeScreen(root, ServicesOf(root), inventory, (_, _) => { }, _ => false);
            trade.Open(7, "Mira");
            trade.AutoTestAdd(1);
            trade.AutoTestAdd(2);
            trade.TheirItem(new ItemInfoPacket { ItemType = 900000 });
            trade.TheirMoney(125000);
            trade.TheyAccepted();
        });
        var (c, s) = Placed(new Vector2(1500, 760), 40);
        // Takes a point in the window's own units, measured right and down from its corner, and
        // applies the scale, so the checks also hold if the window had to be shrunk.
        Vector2 P(float x, float yDown) => new(c.X + x * s, c.Y - yDown * s);
        var fill = P(400, 400);
        Near(new UiColor(0.12f, 0.1f, 0.15f), At(shot, fill.X, fill.Y), "my column", 12);
        Assert.True(Count(shot, c.X + 30 * s, c.Y - 64 * s, c.X + 700 * s, c.Y - 10 * s, Gold) > 40, "title");
        // Two icons on my side, one on theirs, drawn from the pack's icons.
        var icon = SampleArt.ItemIcon(410020, 64).Pixels.Get(32, 32);
        // The column starts at 30, the grid is inset by 14, and 32 is half of a 64 wide icon. The
        // first icon's centre is thus 76, 166, and each further slot is 70 to the right.
        var mine = P(30 + 14 + 32, 80 + 54 + 32);
        Near(Rgb(icon.R, icon.G, icon.B), At(shot, mine.X, mine.Y), "my first item", 40);
        var second = P(30 + 14 + 70 + 32, 80 + 54 + 32);
        var empty = P(30 + 14 + 140 + 32, 80 + 54 + 32);
        // The third slot stays empty, so it must differ from the second one; this proves that the
        // second item was drawn without naming its colour.
        Assert.NotEqual(At(shot, empty.X, empty.Y), At(shot, second.X, second.Y));
        var theirs = SampleArt.ItemIcon(900000, 64).Pixels.Get(32, 32);
        // The other player's column starts at 750 + 15, which puts the centre of its first icon at
        // 811, level with mine.
        var their = P(750 + 15 + 14 + 32, 80 + 54 + 32);
        Near(Rgb(theirs.R, theirs.G, theirs.B), At(shot, their.X, their.Y), "their item", 40);
        // The status line, ACCEPT green and CANCEL red.
        Assert.True(Count(shot, c.X + 770 * s, c.Y - (760 - 112) * s, c.X + 1470 * s, c.Y - (760 - 168) * s, p => p.R > 150 && p.G > 150) > 40, "status");
        var accept = P(530, 760 - 80);
        var a = At(shot, accept.X, accept.Y);
        Assert.True(a.G > a.R + 20, $"ACCEPT: {a}");
        var cancel = P(1030, 760 - 80);
        var b = At(shot, cancel.X, cancel.Y);
        Assert.True(b.R > b.G + 25, $"CANCEL: {b}");
    }

    [DisplayFact]
    public async Task TheGuildWindowOnItsStatusPage()
    {
        var shot = await Shoot("guild", root =>
        {
            var window = new GuildWindow(root, (_, _) => { }, (_, _) => { }, (_, _) => { })
            {
                Attr = new GuildAttrPacket { GuildId = 9, Donation = 12345, Fund = 900000, Members = 17, Rank = 100, Leader = "Aldric" },
                Name = "Lions",
            };
            window.Visible = true;
        });
        // The art is centred on the canvas at 1.6 times its size: 200 and 313.6 are half of 250 by
        // 392 art pixels after scaling.
        float left = 960 - 200, top = 540 + 313.6f;
        var frame = At(shot, left + 1.6f * 8, top - 1.6f * 200);
        Assert.True(frame.R > frame.G + 20 && frame.G > frame.B + 10, $"leather frame: {frame}");
        var state = At(shot, left + 1.6f * 60, top - 1.6f * 240);
        Assert.True(state.R > state.B && state.R < 120, $"state panel: {state}");
        // Seven value rows: the six filled ones in light text.
        foreach (float y in new float[] { 67, 90, 113, 139, 161, 186 })
            Assert.True(Count(shot, left + 1.6f * 122, top - 1.6f * (y + 20), left + 1.6f * 222, top - 1.6f * y, p => p.R > 200 && p.G > 190) > 8, "value at " + y);
        // Their captions are the panel's own, in gold to the left; the page buttons carry theirs.
        foreach (float y in new float[] { 67, 90, 113, 139, 161, 186 })
            Assert.True(Count(shot, left + 1.6f * 24, top - 1.6f * (y + 20), left + 1.6f * 118, top - 1.6f * y, Gold) > 8, "caption at " + y);
        // The caption rule asks for high red and green but lets blue fall to 131, so it accepts
        // the cream lettering that White would reject.
        Assert.True(Count(shot, left + 1.6f * 23, top - 1.6f * 288, left + 1.6f * 87, top - 1.6f * 266, p => p.R > 220 && p.G > 190 && p.B > 130) > 8,
            "the status button's caption");
        var status = At(shot, left + 1.6f * 30, top - 1.6f * 271);
        Assert.True(status.B > status.R, $"status button: {status}");
        var quit = At(shot, left + 1.6f * 53, top - 1.6f * 325);
        Assert.True(quit.R > quit.B + 30, $"quit button: {quit}");
    }

    [DisplayFact]
    public async Task TheNobilityWindowWithTheTopDonors()
    {
        var shot = await Shoot("nobility", root =>
        {
            var hero = new HeroInfo { Level = 80, Money = 9_000_000, NobilityMedal = 3, Lookface = 10003 };
            var window = new NobilityWindow(root, () => hero, _ => { }, _ => { }, _ => { }, () => 0) { Visible = true };
            window.OnRemaining(5_000_000);
            // Three entries, one for each donor line checked at the end; the name is the fourth
            // field of each.
            window.OnList(0, 2, ["0 0 10003 Leo 12000000 12 0", "0 0 10002 Ann 9000000 9 1", "0 0 10003 Tom 5000000 3 2"]);
        });
        // The size is 666 by 512 art pixels at 1.6, so P() multiplies by 1.6 first and then by
        // whatever scale the fitting rule chose.
        var (c, s) = Placed(new Vector2(1065.6f, 819.2f), 0, centred: true);
        Vector2 P(float x, float y) => new(c.X + 1.6f * x * s, c.Y - 1.6f * y * s);
        var parchment = P(200, 100);
        var p = At(shot, parchment.X, parchment.Y);
        Assert.True(p.R > 180 && p.G > 150 && p.B > 100, $"parchment: {p}");
        // The chosen tab (Earl, tab 3) shows its pressed picture, darker than its neighbours.
        var chosen = P(290 + 8, 185 + 4);
        var other = P(257 + 8, 185 + 4);
        // The two points are 33 art pixels apart and at the same place within their tabs, so only
        // the pressed state should tell them apart. Adding 30 to a byte gives an int, so a bright
        // value cannot wrap round.
        Assert.True(At(shot, chosen.X, chosen.Y).R + 30 < At(shot, other.X, other.Y).R, "pressed tab");
        // The result text and three top donors in ink.
        static bool Ink((byte R, byte G, byte B, byte A) q) => q.R > 80 && q.R < 160 && q.G < 60 && q.B < 40;
        var t0 = P(55, 210);
        var t1 = P(380, 260);
        // The corners are mixed on purpose: t1 is lower on the screen, so it supplies the smaller
        // y, and Count() gets its box from bottom to top.
        Assert.True(Count(shot, t0.X, t1.Y, t1.X, t0.Y, Ink) > 80, "result text");
        for (int i = 0; i < 3; i++)
        {
            // The lines are not evenly spaced, with steps of 33 and 32, so their heights come from
            // a table and not from a product.
            float y = new float[] { 45, 78, 110 }[i];
            var n0 = P(444 + 95, 178 + y + 16);
            var n1 = P(444 + 210, 178 + y);
            Assert.True(Count(shot, n0.X, n0.Y, n1.X, n1.Y, Ink) > 10, "donor " + i);
        }
    }

    [DisplayFact]
    public async Task TheInformationPanelWithCapturedLines()
    {
        var shot = await Shoot("info", root =>
        {
            var panel = new InfoPanel(root, _ => { }, () => 0);
            // The last function decides which lines can be clicked: a line containing "Join", in
            // exactly that case, gets an action and the others get null. Of the three lines below
            // only the second qualifies, which is why row 1 is expected in gold and the others in
            // white.
            panel.Open("Arena - Class PK tournament", ["/classpk"], [("Join", "/classpk join"), ("Leave", "/classpk leave"), ("Claim prize", "/classpk claim")],
                w => w.Contains("Join", StringComparison.Ordinal) ? () => { } : null, "Asking the server...");
            foreach (var words in new[] { "Class PK: Trojans fight at 20:00.", "Join before the bell.", "Last champion: Leo" })
                panel.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = words });
        });
        var (c, s) = Placed(new Vector2(1360, 900), 40);
        Near(UiKit.Panel, At(shot, c.X + 680 * s, c.Y - 850 * s), "window fill", 10);
        Assert.True(Count(shot, c.X + 30 * s, c.Y - 62 * s, c.X + 700 * s, c.Y - 12 * s, Gold) > 60, "title");
        for (int i = 0; i < 3; i++)
        {
            // Three buttons share a width of 1300, so they start near 30, 463 and 897, and each is
            // read 100 in from its left edge.
            var button = At(shot, c.X + (30 + 1300f * i / 3 + 100) * s, c.Y - 152 * s);
            Assert.True(button.R > button.B + 20, $"action {i}: {button}");
        }
        for (int i = 0; i < 3; i++)
        {
            // Rows are 68 high with a gap of 4, which gives the step of 72. y0 is the lower edge:
            // row 1 lies between 354 and 286 below the corner.
            float y0 = c.Y - (282 + 72 * i) * s, y1 = c.Y - (214 + 72 * i) * s;
            // The surface is read at x 1200, to the right of the text box that ends at 900, so
            // letters cannot disturb the colour.
            Near(UiKit.Inset, At(shot, c.X + 1200 * s, (y0 + y1) / 2), "row surface " + i, 12);
            Assert.True(Count(shot, c.X + 50 * s, y0, c.X + 900 * s, y1, i == 1 ? Gold : White) > 30, "row text " + i);
        }
        Near(UiKit.Panel, At(shot, c.X + 680 * s, c.Y - (282 + 72 * 3 + 30) * s), "no fourth row", 10);
    }

    [DisplayFact]
    public async Task TheVipPanelAndItsHudButton()
    {
        var shot = await Shoot("vip", root =>
        {
            var panel = new VipPanel(root, ServicesOf(root), _ => { });
            // A new array is all zero, so only the four bytes set below differ from zero. The
            // panel takes the snapshot before it is shown and ticked.
            var snapshot = new byte[40];
            snapshot[6] = 3;
            snapshot[16] = 4;
            snapshot[20] = 3;
            snapshot[24] = 12;
            panel.OnSnapshot(snapshot);
            panel.Visible = true;
            panel.Tick();
        });
        var (c, s) = Placed(new Vector2(900, 620), 40);
        Near(UiKit.Panel, At(shot, c.X + 450 * s, c.Y - 600 * s), "window fill", 10);
        Assert.True(Count(shot, c.X + 30, c.Y - 230, c.X + 600, c.Y - 80, White) > 100, "state text");
        // Only the top 36 units of the state text are searched, so gold elsewhere in the panel
        // does not count.
        Assert.True(Count(shot, c.X + 80, c.Y - 116, c.X + 300, c.Y - 80, Gold) > 20, "tier in gold");
        // Five buttons of the top tier's main page, two columns.
        foreach (var (column, row) in new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, 2) })
        {
            // Columns are 450 apart and rows 76, and the buttons fill from left to right: column
            // 0, row 2 is read at 225, 417.
            var b = At(shot, c.X + 225 + 450 * column, c.Y - 265 - 76 * row);
            Assert.True(b.R > b.B + 20, $"button {column},{row}: {b}");
        }
        // The spot is column 1, row 2, at 225 + 450 and 265 + 2 x 76, the one place in the grid
        // without a button, so the bare panel must show.
        Near(UiKit.Panel, At(shot, c.X + 675, c.Y - 265 - 152), "no sixth button", 10);
        // The HUD button's gold disc in the top-left corner.
        var vip = At(shot, 16 + 48, H - 176 - 10);
        Assert.True(vip.R > 180 && vip.G > 140, $"VIP button: {vip}");
    }

    [DisplayFact]
    public async Task TheVipRightsWindowWithItsHelp()
    {
        var shot = await Shoot("viprights", root =>
        {
            var window = new VipRightsWindow(root, ServicesOf(root), () => 3, () => { }, () => { }, () => { }, () => { }, () => { }) { Visible = true };
        });
        // The art is 558 by 327 pixels at 2.1 times its size, so 1.05 takes half of each side. The
        // centre sits 30 above the middle of the canvas.
        float left = 960 - 558 * 1.05f, top = 540 + 30 + 327 * 1.05f;
        Vector2 P(float x, float y) => new(left + 2.1f * x, top - 2.1f * y);
        var main = P(20, 250);
        var m = At(shot, main.X, main.Y);
        Assert.True(m.R > m.G + 15 && m.G > m.B, $"main frame: {m}");
        foreach (float y in new float[] { 90, 120, 150, 180 })
        {
            var b = P(50, y + 4);
            var q = At(shot, b.X, b.Y);
            // The buttons are bluish and the frame around them is brown, so blue above red shows
            // that the point hit a button and not the frame.
            Assert.True(q.B > q.R, $"service button at {y}: {q}");
        }
        var line = P(90, 60);
        // P() gives the upper left corner of the line; 420 by 42 on screen is 200 by 20 in the
        // art, reaching right and down from there.
        Assert.True(Count(shot, line.X, line.Y - 42, line.X + 420, line.Y, p => p.R > 180 && p.G > 160 && p.B < 100) > 40, "package line");
        var help = P(420, 150);
        var h = At(shot, help.X, help.Y);
        Assert.True(h.R > h.B, $"help pane: {h}");
        var text = P(12, 40);
        Assert.True(Count(shot, text.X, text.Y - 360, text.X + 490, text.Y, p => p.R > 200 && p.G > 180) > 100, "help text");
    }
}
