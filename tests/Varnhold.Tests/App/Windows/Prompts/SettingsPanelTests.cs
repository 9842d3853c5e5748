/*
 * Tests a SettingsPanel against a real preferences file. Make builds a panel over the rig's shared
 * services, so a second call acts like the next start of the app with the same stored values. The
 * tests find rows, sliders and captions by node name, click or set them, and then check the panel,
 * the live services and the file. Callbacks record the monster-name setting in _names and count
 * log-outs in _logOuts.
 */
using Varnhold.App.Windows.Prompts;
using Varnhold.Models.Characters;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Prompts;

public sealed class SettingsPanelTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly List<bool> _names = [];
    int _logOuts;

    public void Dispose() => _rig.Dispose();

    ShadowSwitches Shadows => _rig.Stage.Services.Shadows;

    /// <summary>
    /// The constructor already passes the stored monster-name setting to the callback, so each call
    /// adds an entry to _names.
    /// </summary>
    SettingsPanel Make() => new(_rig.Root, _rig.Stage.Services, _names.Add, () => _logOuts++);

    static UiNode Row(SettingsPanel panel, string key) => panel.Root.FindInChildren(key)!;
    /// <summary>
    /// The tick's node stays in place whatever the setting; its Image being enabled is what marks
    /// the switch as on.
    /// </summary>
    static bool Ticked(SettingsPanel panel, string key) => Row(panel, key).FindInChildren("Tick")!.GetComponent<Image>()!.Enabled;
    /// <summary>
    /// Inactive children are included because the panel starts hidden and many tests read it
    /// without opening it.
    /// </summary>
    static string Caption(SettingsPanel panel, string title) => panel.Root.FindInChildren(title + "Value")!.GetComponentInChildren<Label>(includeInactive: true)!.Text;
    static Slider SliderOf(SettingsPanel panel, string title) => panel.Root.FindInChildren(title + "Slider")!.GetComponent<Slider>()!;
    static string StyleLabel(SettingsPanel panel) => panel.Root.FindInChildren("ShadowQuality")!.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void AFreshInstallShowsTheDefaults()
    {
        var panel = Make();
        Assert.Equal([false], _names);
        Assert.Equal(0.8f, SliderOf(panel, "Music").Value);
        Assert.Equal("80%", Caption(panel, "Music"));
        Assert.Equal("80%", Caption(panel, "Sound effects"));
        Assert.True(Ticked(panel, "set.shadow"));
        Assert.True(Ticked(panel, "set.tapJump"));
        Assert.True(Ticked(panel, "set.run"));
        Assert.False(Ticked(panel, "set.showName"));
        Assert.False(Ticked(panel, "set.autoLoot"));
        Assert.Equal("SHADOW STYLE: FULL", StyleLabel(panel));
        Assert.False(panel.Visible);
        Assert.True(panel.Running && panel.TapJumps && !panel.AutoLoot && !panel.ShowNames);
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12, while 37.5 becomes 38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    [InlineData(0.555f, "56%")]
    public void VolumeCaptionsRoundHalfToEven(float value, string caption) => Assert.Equal(caption, SettingsPanel.Percent(value));

    /// <summary>
    /// Values such as 2, 3 and -1 read as off, so a test for "not zero" would break these rows.
    /// </summary>
    [Theory]
    // key, stored value, shown on
    [InlineData("set.run", 2, false)]
    [InlineData("set.run", 0, false)]
    [InlineData("set.run", 1, true)]
    [InlineData("set.tapJump", 3, false)]
    [InlineData("set.autoLoot", 1, true)]
    [InlineData("set.shadow", -1, false)]
    [InlineData("set.showName", 1, true)]
    public void OnlyExactlyOneIsOn(string key, int stored, bool on)
    {
        _rig.Prefs.SetInt(key, stored);
        var panel = Make();
        Assert.Equal(on, Ticked(panel, key));
        if (key == "set.run")
            Assert.Equal(on, panel.Running);
    }

    /// <summary>
    /// The fallback is the state shown when nothing is stored, so the first click must store 1 -
    /// fallback and the second must store the fallback itself.
    /// </summary>
    [Theory]
    [InlineData("set.showName", 0)]
    [InlineData("set.shadow", 1)]
    [InlineData("set.tapJump", 1)]
    [InlineData("set.autoLoot", 0)]
    [InlineData("set.run", 1)]
    public void EachSwitchIsStoredAndReadBack(string key, int fallback)
    {
        var panel = Make();
        Row(panel, key).GetComponent<Button>()!.Click();
        // The -9 can come from no switch, so a key that was never written fails the check instead
        // of passing by its default.
        Assert.Equal(1 - fallback, _rig.Prefs.GetInt(key, -9));
        // A new store on the same file reads what was saved.
        Assert.Equal(1 - fallback, new Preferences(_rig.Prefs.FilePath).GetInt(key, -9));
        Row(panel, key).GetComponent<Button>()!.Click();
        Assert.Equal(fallback, new Preferences(_rig.Prefs.FilePath).GetInt(key, -9));
    }

    [Theory]
    [InlineData("Music", "set.music")]
    [InlineData("Sound effects", "set.sound")]
    public void EachVolumeIsStoredAndReadBack(string title, string key)
    {
        var panel = Make();
        // Setting Value has to raise the slider's change event, as dragging would, for the caption
        // and the file to follow. A float holds 0.375 exactly, so it can be compared without a
        // tolerance.
        SliderOf(panel, title).Value = 0.375f;
        Assert.Equal("38%", Caption(panel, title));
        Assert.Equal(0.375f, new Preferences(_rig.Prefs.FilePath).GetFloat(key, -1));
    }

    [Fact]
    public void TheShadowSwitchesChangeTheFlagsAtOnce()
    {
        var panel = Make();
        Assert.True(Shadows.On);
        Row(panel, "set.shadow").GetComponent<Button>()!.Click();
        Assert.False(Shadows.On);

        // Changing the style while shadows are off must leave them off. The two settings have
        // separate keys, as the fresh ShadowSwitches below confirms by reading Simple as true and
        // On as false.
        panel.Root.FindInChildren("ShadowQuality")!.GetComponentInChildren<Button>(includeInactive: true)!.Click();
        Assert.True(Shadows.Simple);
        Assert.Equal(1, _rig.Prefs.GetInt("set.shadowSimple"));
        Assert.Equal("SHADOW STYLE: SIMPLE", StyleLabel(panel));
        // The flags are read from the store once; the window keeps them equal afterwards, so a new run reads the same.
        var next = new ShadowSwitches(new Preferences(_rig.Prefs.FilePath));
        Assert.True(next.Simple);
        Assert.False(next.On);
    }

    [Fact]
    public void MonsterNamesReachTheViewAtOnceAndOnTheNextStart()
    {
        var panel = Make();
        Row(panel, "set.showName").GetComponent<Button>()!.Click();
        Assert.Equal([false, true], _names);
        // The second panel reads the stored value and reports true without a click.
        Make();
        Assert.Equal([false, true, true], _names);
    }

    [Fact]
    public void ReopeningShowsWhatWasStoredMeanwhile()
    {
        var panel = Make();
        panel.Visible = true;
        Assert.True(panel.Visible);
        panel.Root.FindInChildren("Face")!.GetComponent<Button>()!.Click();
        Assert.False(panel.Visible);
        // These writes go to the store behind the hidden panel's back, so the ticks and captions
        // are right only if showing the panel reads the store again.
        _rig.Prefs.SetInt("set.autoLoot", 1);
        _rig.Prefs.SetFloat("set.sound", 0.125f);
        // Running is changed through its property, not its row, and the tick must follow that too.
        panel.Running = false;
        panel.Visible = true;
        Assert.True(Ticked(panel, "set.autoLoot"));
        Assert.False(Ticked(panel, "set.run"));
        Assert.Equal("12%", Caption(panel, "Sound effects"));

        panel.Root.Find("LogOut")!.GetComponentInChildren<Button>(includeInactive: true)!.Click();
        Assert.Equal(1, _logOuts);
    }

    [Fact]
    public void AStoredVolumeOutsideTheRangeShowsClamped()
    {
        // The stored 3 is limited to 1 for both the slider and the caption, which would otherwise
        // read 300%.
        _rig.Prefs.SetFloat("set.music", 3f);
        var panel = Make();
        Assert.Equal(1f, SliderOf(panel, "Music").Value);
        Assert.Equal("100%", Caption(panel, "Music"));
    }
}
