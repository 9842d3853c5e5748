/*
 * Drives a VIP panel without a server: hand-built binary snapshots go in through OnSnapshot, taps
 * go in by button label through Press, and the results are read back from Info, Buttons, PageShown
 * and Visible. Requests the panel would send land in one list through the callback given at
 * construction, so a test can check both their order and their sequence numbers. xUnit builds a
 * new instance for every test case, so the panel, its sequence and the list start fresh each time.
 */
using System.Buffers.Binary;
using System.Globalization;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Social;
using Varnhold.Net.Messages;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class VipPanelTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly VipPanel _panel;
    readonly List<(ushort Action, uint Sequence)> _sent = [];

    public VipPanelTests()
    {
        _rig.Stage.Services.Web.Site = () => "https://shop.varnhold.test";
        // The callback reads the field when a request is sent, not when the lambda is made, so it
        // works only because the constructor sends nothing. It records the sequence as it stands
        // at that moment, which shows that the panel raises it before calling out: the first
        // request carries 1.
        _panel = new VipPanel(_rig.Root, _rig.Stage.Services, action => _sent.Add((action, _panel!.Sequence)));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a little-endian snapshot frame: length at 0, message type 65001 at 2, flags at 6,
    /// tier at 16, loot filter at 20, then the two 64-bit bank counts at 24 and 32, ending at byte
    /// 40. Bytes not written stay zero.
    /// </summary>
    static byte[] Snapshot(ushort flags, uint tier, uint loot = 0, ulong meteors = 0, ulong balls = 0, int length = 40)
    {
        var f = new byte[length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), 65001);
        // A frame below 40 bytes gets its header only, since the writes further down would run
        // past the end of the array.
        if (length < 40) return f;
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(6), flags);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), tier);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(20), loot);
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(24), meteors);
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(32), balls);
        return f;
    }

    [Fact]
    public void TheRequestIsSixteenBytesOnTheWire()
    {
        var w = new PacketWriter();
        VipPanel.Write(w, 10, 5);
        // The writer yields only the 12 bytes after the header, so the header is put in front by
        // hand: 0x0010 is the full length of 16 and 0xFDE9 is 65001, both low byte first. Action
        // 10 then takes two bytes and sequence 5 takes four.
        byte[] frame = [0x10, 0x00, 0xE9, 0xFD, .. w.ToArray()];
        Assert.Equal(Convert.FromHexString("1000E9FD01000A000500000000000000"), frame);
    }

    /// <summary>Snapshots and the text and main page they give.</summary>
    [Theory]
    [InlineData((ushort)0, 4u, 0u, VipPanel.SwitchedOff, 5)]
    [InlineData((ushort)1, 1u, 2u, "Tier: <color=#e6c35c>Bronze</color>\nLoot filter: 2 DB / Meteor\n<color=#ff9a80>Needs an active VIP membership (donate at shop.varnhold.test).</color>", 1)]
    [InlineData((ushort)3, 2u, 9u, "Tier: <color=#e6c35c>Silver</color>\nLoot filter: 9", 2)]
    [InlineData((ushort)3, 3u, 7u, "Tier: <color=#e6c35c>Gold</color>\nLoot filter: 7 Talisman", 2)]
    [InlineData((ushort)3, 0u, 0u, "Tier: <color=#e6c35c>None</color>\nLoot filter: off", 1)]
    public void ASnapshotSetsTheTierAndTheText(ushort flags, uint tier, uint loot, string text, int buttons)
    {
        // The cases show how flags and tier act apart: flags 0 replaces the text but tier 4 still
        // gives five buttons, while flags 1 adds the membership line that flags 3 leaves out. A
        // loot value without a name, such as 9, is shown as the bare number.
        _panel.Visible = true;
        _panel.OnSnapshot(Snapshot(flags, tier, loot));
        Assert.Equal(text, _panel.Info);
        Assert.Equal(buttons, _panel.Buttons.Count);
    }

    [Fact]
    public void ATierAboveFourCountsAsFourAndShowsTheBank()
    {
        _panel.Visible = true;
        // Tier 7 is past the top and is held at 4, the tier whose text has the bank line. The
        // largest ulong checks that the balance is neither narrowed nor read as signed on its way
        // to the text.
        _panel.OnSnapshot(Snapshot(3, 7, 1, 1_234_567, ulong.MaxValue));
        Assert.Equal(4, _panel.Tier);
        // The expected text is formatted with the current culture, as group separators differ
        // between machines and a literal would fail on some of them.
        Assert.Equal("Tier: <color=#e6c35c>Varnhold</color>\nLoot filter: 1 Rare" + string.Format(CultureInfo.CurrentCulture,
            "\nBank: {0:N0} Meteors, {1:N0} DragonBalls", 1_234_567UL, ulong.MaxValue), _panel.Info);
        Assert.Equal(["City teleport", "Loot filter", "Meteor / DB bank", "Upgrade quality", "Upgrade level"], _panel.Buttons);
    }

    [Fact]
    public void AShortSnapshotIsDropped()
    {
        // One byte short of the 40 needed. The panel must keep its starting state, tier 0 and the
        // waiting text, instead of reading part of the frame.
        _panel.OnSnapshot(Snapshot(3, 4, length: 39));
        Assert.Equal(0, _panel.Tier);
        Assert.Equal(VipPanel.Asking, _panel.Info);
    }

    [Theory]
    [InlineData(1, 0, new[] { "Ziva Rovu", "Phoenix Castle", "Ape City", "Desert City", "Bird Island", "Back" })]
    [InlineData(2, 2, new[] { "Off", "Materials and +1 gear", "Back" })]
    [InlineData(2, 4, new[] { "Off", "Materials and +1 gear", "Rare", "DB / Meteor", "Upgrade loot", "All (sell surplus)", "Leveling mode", "Back" })]
    [InlineData(3, 4, new[] { "Deposit Meteors", "Deposit DragonBalls", "Withdraw Meteors", "Withdraw DragonBalls", "Back" })]
    [InlineData(9, 0, new[] { "City teleport", "Back" })]
    public void EachPageHasItsButtons(int page, uint tier, string[] buttons)
    {
        // The snapshot comes first because the tier decides how many loot choices page 2 lists:
        // two at tier 2, seven at tier 4. Page 9 does not exist and falls back to the main page.
        _panel.OnSnapshot(Snapshot(3, tier));
        _panel.AutoTestPage(page);
        Assert.Equal(buttons, _panel.Buttons);
    }

    [Fact]
    public void AnActionClosesThePanelAndEachRequestRaisesTheSequence()
    {
        _panel.Visible = true;
        Assert.Equal([((ushort)0, 1u)], _sent);
        // Opening a sub-page sends nothing, so sequence 2 goes to the city picked next, and only
        // that pick closes the panel.
        _panel.Press("City teleport");
        _panel.Press("Bird Island");
        Assert.False(_panel.Visible);
        _panel.AutoTestPress(41);
        _panel.Read();
        Assert.Equal([((ushort)0, 1u), ((ushort)14, 2u), ((ushort)41, 3u), ((ushort)0, 4u)], _sent);
    }

    [Fact]
    public void AnUpgradeThatSpendsKvsTakesTwoTapsWithinFourSeconds()
    {
        float now = 10;
        // The panel's clock is replaced by a local variable, so the four-second window can be
        // crossed without waiting.
        _panel.Now = () => now;
        _panel.OnSnapshot(Snapshot(3, 4));
        _panel.Visible = true;
        // Clearing drops the request sent by opening the panel but not the sequence it used up,
        // which is why the upgrade at the end carries 2.
        _sent.Clear();
        _panel.Press("Upgrade quality");
        Assert.Empty(_sent);
        Assert.True(_panel.Visible);
        Assert.Equal("Tap again: Upgrade quality", _panel.LabelOf("Upgrade quality"));
        Assert.Equal("Upgrade level", _panel.LabelOf("Upgrade level"));
        // Arming the other upgrade does not pay for the first.
        _panel.Press("Upgrade level");
        Assert.Empty(_sent);
        Assert.Equal("Upgrade quality", _panel.LabelOf("Upgrade quality"));
        // Level was armed at 10, so a tap at 14.1 comes 4.1 seconds later and is too late to
        // confirm. It arms the button afresh, and the tap at about 18.0 is 3.9 seconds after that
        // and counts.
        now += 4.1f;
        _panel.Press("Upgrade level");
        Assert.Empty(_sent);
        now += 3.9f;
        _panel.Press("Upgrade level");
        Assert.Equal([((ushort)41, 2u)], _sent);
        Assert.False(_panel.Visible);
    }

    [Fact]
    public void ATierChangeWhileASubPageShowsReturnsToTheMainPageButNotWhileHidden()
    {
        _panel.OnSnapshot(Snapshot(3, 4));
        _panel.Visible = true;
        _panel.Press("Loot filter");
        // Dropping from tier 4 to 2 changes which choices the open page may offer, so the visible
        // panel goes back to page 0.
        _panel.OnSnapshot(Snapshot(3, 2));
        Assert.Equal(0, _panel.PageShown);
        Assert.Equal(["City teleport", "Loot filter"], _panel.Buttons);
        _panel.Press("Loot filter");
        _panel.Visible = false;
        // While hidden, the page number stays at 2 despite the tier change; it is showing the
        // panel again that resets it to 0.
        _panel.OnSnapshot(Snapshot(3, 4));
        Assert.Equal(2, _panel.PageShown);
        _panel.Visible = true;
        Assert.Equal(0, _panel.PageShown);
    }

    [Fact]
    public void TheHudButtonRunsTheMedallionOrTogglesThePanel()
    {
        int medallion = 0;
        var tap = _panel.HudButton.GetComponent<Varnhold.Platform.UI.Widgets.Button>()!;
        tap.Click();
        Assert.True(_panel.Visible);
        tap.Click();
        Assert.False(_panel.Visible);
        // Once a medallion action is set, a tap runs it in place of the toggle, so the panel stays
        // closed.
        _panel.Medallion = () => medallion++;
        tap.Click();
        Assert.Equal(1, medallion);
        Assert.False(_panel.Visible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHudButtonTakesItsArtOnceAPackIsThere(bool art)
    {
        // The art has to be in the pack before the tick, because the button looks for its picture
        // there. Without it the button keeps the flat accent colour and its text label.
        if (art) _rig.Art("vip");
        _panel.Tick();
        if (art) Assert.Equal(ChatRig.Shade("vip"), ChatRig.ShadeOf(_panel.ButtonArt.Texture));
        else
        {
            Assert.Equal(UiKit.Accent, _panel.ButtonArt.Color);
            Assert.Equal("VIP", _panel.HudButton.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!.Text);
        }
    }
}
