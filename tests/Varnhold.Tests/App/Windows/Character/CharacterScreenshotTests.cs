/*
 * Draws the hero's windows on a real display and checks the captured frames by probing single
 * pixels or by counting the pixels that match a colour test inside a node's bounds. The status,
 * skills and outfit tests build a WindowScreen on the held item pack, run its loop and take shots
 * between inputs. The two avatar-shop tests go through CanvasShot.Hud with the sample interface
 * pack and probe fixed screen positions, with y growing upwards. A change to a window's layout or
 * palette therefore has to be matched by the numbers here.
 */
using System.Numerics;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Game;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;
using static Varnhold.Tests.App.Windows.WindowScreen;

namespace Varnhold.Tests.App.Windows.Character;

/// <summary>The hero's status, skills, outfit and avatar-shop windows with the sample interface pack, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class CharacterScreenshotTests : IDisposable
{
    /// <summary>
    /// Held for the length of a test, since each WindowScreen is built on its Pack; released in
    /// Dispose, after the test's own using has closed the screen.
    /// </summary>
    readonly ItemPackHold _pack = HoldItemPack();
    readonly Inventory _inventory = new();
    readonly TempFolder _dir = new();
    readonly UiPack _ui = SampleUiPack();

    public void Dispose()
    {
        _dir.Dispose();
        _pack.Dispose();
    }

    /// <summary>
    /// Binds the shared helper to this test's inventory. The location is the equipment slot: the
    /// outfit test uses 3 for the armor it later looks for in the third cell.
    /// </summary>
    Item Carry(uint uid, uint type, byte location = 0, Action<Item>? set = null) => WindowScreen.Carry(_inventory, uid, type, location, set);

    /// <summary>
    /// Blue must pass 190 too, so a pixel can never count as both White and Gold, which needs blue
    /// below 130.
    /// </summary>
    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 190;

    /// <summary>
    /// Stricter than Caption below: each pixel that passes here passes there as well, but not the
    /// other way round.
    /// </summary>
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 140 && p.B < 130;

    // The avatar shop's gold caption, drawn in another gold than the kit's titles.
    static bool Caption((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 130 && p.B < 140;

    /// <summary>
    /// Reads the expected colour from the sample face art itself and scales its bytes to the 0 to 1
    /// range, so the avatar tests compare with what the pack holds and not with copied numbers.
    /// </summary>
    static UiColor FacePixel(int n)
    {
        var p = SampleArt.Face(n).Pixels.Get(48, 50);
        return new UiColor(p.R / 255f, p.G / 255f, p.B / 255f);
    }

    [DisplayFact]
    public async Task TheStatusAndSkillsWindows()
    {
        using var screen = new WindowScreen(_pack.Pack);
        var status = new StatusScreen(screen.Root, _ => { });
        var world = new Varnhold.Game.World();
        // Entered against id order on purpose of the check: 1000 is expected in Cell0 and 1005 in
        // Cell1, so the grid must go by id and not by insertion.
        world.Skills[1005] = 0;
        world.Skills[1000] = 1;
        world.SkillExp[1005] = 250;
        var skills = new SkillsScreen(screen.Root, world);
        screen.Run(1);
        status.Show(new HeroInfo
        {
            Name = "Aldric", Class = 21, Level = 50, Strength = 40, Agility = 10, Vitality = 30, ExtraStats = 3, Life = 300, MaxLife = 1200,
            Mana = 60, MaxMana = 120, Money = 1234567, TarvicPoints = 890, PersonalBattlePower = 1500,
        });
        status.Visible = true;
        // The plus buttons share one name, so they are collected from the children in order and
        // told apart by index.
        var pluses = status.Root.Find("Attributes")!.Children.Where(c => c.Name == "+Rim").ToList();
        // Spends one of the 3 extra points. Points remain, so the second plus must still be green,
        // and the pending change brings up the Confirm button checked below.
        screen.Tap(pluses[0].Find("Face")!);
        var statusShot = await screen.Shot("status");
        Near(WindowKit.BuyGreen, At(statusShot, pluses[1].ScreenBounds.Center.X + 20, pluses[1].ScreenBounds.Center.Y + 20), "the green plus");
        Assert.True(CountIn(statusShot, status.Root.Find("Pools")!, White) > 800, "the vitals text");
        Assert.True(CountIn(statusShot, status.Root.Find("Attributes")!.Find("Confirm")!, p => p.R > 200 && p.G > 190) > 60, "the confirm button");
        Assert.True(CountIn(statusShot, status.Root.Find("Title")!, Gold) > 150, "the title");

        // Both windows hang from the same root, so the first is hidden before the second is
        // captured.
        status.Visible = false;
        skills.Visible = true;
        // The grid is filled by Tick, so it has to run within the loop's frames before the shot is
        // taken. The hook is declared after the screen and is therefore removed before the screen
        // closes.
        using var tick = screen.Loop.AddInputHook(skills.Tick, 1);
        var skillsShot = await screen.Shot("skills");
        var grid = skills.Root.Find("Grid")!;
        // Thunder (1000) has no sample icon and shows its short name; skill 1005 has one.
        var icon = grid.Find("Cell1")!.Find("Icon")!;
        var c = icon.ScreenBounds.Center;
        // The pattern only names the sampled pixel so that its channels can be summed; a sum above
        // 300 of 765 tells icon art from a dark empty box.
        Assert.True(At(skillsShot, c.X, c.Y) is var p && (p.R + p.G + p.B) > 300, "the sample icon of skill 1005");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Icon")!, q => q.R > 150 && q.G > 150) > 20, "Thunder's short name for its icon");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Text")!, White) > 60, "the first skill's name");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Text")!, q => q.R > 200 && q.G > 160 && q.B < 140) > 10, "its level in gold");
        Assert.True(CountIn(skillsShot, skills.Root.Find("Tab0")!, Gold) > 40, "the selected tab");
    }

    [DisplayFact]
    public async Task TheOutfitWithItsTurningPaperDoll()
    {
        Carry(1, 130005, 3);
        Carry(2, 410005, 4);
        Carry(3, 150005, 6);
        var pack = Varnhold.Tests.Models.Characters.CharacterFixtures.Sample();
        using var screen = new WindowScreen(_pack.Pack);
        var world = new Varnhold.Game.World { HeroLookface = 10003 };
        // Rank 1 makes the badge visible, which is asserted further down.
        var observe = new ObserveScreen(screen.Root, screen.Services, world) { OwnNobility = () => (1, false) };
        // Set before the window opens, so the paper doll is drawn in this screen's scene from the
        // sample character pack.
        observe.PaperDoll.Stages = n => new PaperDollStage(screen.Loop.Scene, n, () => pack);
        screen.Run(1);
        observe.OpenOwn("Aldric", _inventory);
        var front = await screen.Shot("outfit-model");

        var doll = observe.Root.FindInChildren("CharacterImage")!.ScreenBounds;
        // Anything but the panel's near-black is the figure.
        static bool Lit((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B > 90;
        int figure = Count(front, doll.XMin, doll.YMin, doll.XMax, doll.YMax, Lit);
        Assert.True(figure > 3000, "the figure drawn in the paper doll: " + figure);
        var cells = observe.Root.Children.Where(c => c.Name == "Cell").ToList();
        IconShown(front, cells[2].Find("Icon")!, 130005, "the armor beside the figure");
        Assert.True(CountIn(front, cells[0].Find("Name")!, p => p.R > 140 && p.G > 140 && p.B > 140) > 30, "the empty helmet cell says so");
        Assert.True(observe.Root.FindInChildren("Nobility")!.ActiveSelf, "the rank badge");
        var centre = doll.Center;
        // Six moves of 25 pixels add up to the 150 at which the pointer is released. By the rule
        // in ObserveScreenTests, -0.6 per canvas unit, that is a yaw of -90 at a scale factor of
        // 1.
        screen.Ui.Events.PointerDown(-1, centre);
        for (int i = 1; i <= 6; i++) screen.Ui.Events.PointerMove(-1, centre + new Vector2(25 * i, 0));
        screen.Ui.Events.PointerUp(-1, centre + new Vector2(150, 0));
        var turned = await screen.Shot("outfit-model-turned");
        // Compares only lit against unlit on a grid of every second pixel, so it measures the
        // change of outline and ignores shading. 200 differing points stand for roughly 800
        // pixels.
        int changed = 0;
        for (float y = doll.YMin; y < doll.YMax; y += 2)
            for (float x = doll.XMin; x < doll.XMax; x += 2)
                if (Lit(At(front, x, y)) != Lit(At(turned, x, y))) changed++;
        Assert.True(changed > 200, "the turned figure shows another side: " + changed);
    }

    [DisplayFact]
    public async Task TheAvatarShopWithAPickedFace()
    {
        // Look 30003 is face 3 with body 3, and slot 4 of the first page is face 5, since the male
        // faces start at 1. The present and the picked face are thus different cells.
        var shot = await CanvasShot.Hud("avatar", root =>
        {
            var window = new FaceWindow(root, () => (false, 30003, 1000), _ => { }, _ => { }) { Visible = true };
            window.AutoTestPick(4);
        }, pack: _ui);
        // The window's top left corner, (704, 780). Layout units are doubled: the first face
        // starts 22 across and 41 down and is 65 wide, so its centre is at 704 + 109 = 813 and 780
        // - 147 = 633.
        float left = 960 - 256, top = 540 + 240;
        var frame = At(shot, left + 30, top - 300);
        Assert.True(frame.B > frame.R && frame.R < 60, $"frame: {frame}");
        Near(FacePixel(1), At(shot, left + 2 * (22 + 32.5f), top - 2 * (41 + 32.5f)), "first face", 40);
        Near(FacePixel(3), At(shot, left + 2 * (172 + 32.5f), top - 2 * (41 + 32.5f)), "present face", 40);
        Near(FacePixel(5), At(shot, left + 2 * (96 + 32.5f), top - 2 * (114 + 32.5f)), "picked face", 40);
        // Two pixels inside the left edge of face 5's cell, at (898, 487), where the pick mark's
        // border shows beside the face.
        var mark = At(shot, left + 2 * 96 + 2, top - 2 * (114 + 32.5f));
        Assert.True(mark.R > 200 && mark.G > 150 && mark.B < 120, $"pick mark: {mark}");
        // The same edge on face 3: picking another face must take the mark away from the present
        // one.
        var unpicked = At(shot, left + 2 * 172 + 2, top - 2 * (41 + 32.5f));
        Assert.False(unpicked.R > 200 && unpicked.B < 120, $"no mark on the present face: {unpicked}");
        var agree = At(shot, left + 2 * 104, top - 2 * 192);
        Assert.True(agree.G > agree.R + 30, $"agree button: {agree}");
    }

    [DisplayFact]
    public async Task TheAvatarShopsPriceBox()
    {
        // Agreeing only opens the price box; nothing is paid until it is confirmed, so the box
        // stays up for the shot.
        var shot = await CanvasShot.Hud("avatarconfirm", root =>
        {
            var window = new FaceWindow(root, () => (false, 30003, 1000), _ => { }, _ => { }) { Visible = true };
            window.AutoTestPick(4);
            window.AutoTestAgree();
        }, pack: _ui);
        // The probes from here on are offsets from the screen's centre at (960, 540), where the
        // box sits.
        Near(UiKit.Inset, At(shot, 960 - 200, 540 + 40), "confirm box", 14);
        Assert.True(Count(shot, 960 - 200, 540 + 58, 960 + 200, 540 + 106, Caption) > 50, "Change Avatar");
        Assert.True(Count(shot, 960 - 210, 540 - 30, 960 + 210, 540 + 50, p => p.R > 150 && p.G > 150) > 60, "price text");
        // Works out at (770, 494). Only a warm tint is asked for, red above blue by more than 15.
        var ok = At(shot, 960 - 110 - 80, 540 - 120 + 54 + 20);
        Assert.True(ok.R > ok.B + 15, $"OK button: {ok}");
    }
}
