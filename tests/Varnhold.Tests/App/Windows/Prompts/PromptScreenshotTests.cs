using System.Numerics;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Prompts;
using Varnhold.Models;
using Varnhold.Platform.Storage;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Windows.Prompts;

/// <summary>The prompts and the settings window with the sample interface pack, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class PromptScreenshotTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly UiPack _ui = SampleUiPack();

    public void Dispose()
    {
        _dir.Dispose();
    }

    [DisplayFact]
    public async Task TheRevivalPrompt()
    {
        var shot = await CanvasShot.Hud("revive", root =>
        {
            var prompt = new RevivePrompt(root, _ => { });
            prompt.Refresh(true, true, 0);
        }, pack: _ui);
        float cx = 960, cy = 310;
        Near(UiKit.Inset, At(shot, cx - 250, cy + 60), "prompt surface", 10);
        Assert.True(Count(shot, cx - 200, cy + 66, cx + 200, cy + 108, p => p.R > 180 && p.G > 140 && p.B < 130) > 80, "title in gold");
        var button = At(shot, cx - 126 - 100, cy - 124 + 64 + 30);
        Assert.True(button.B > button.R + 30, $"revive button art: {button}");
        Assert.True(Count(shot, cx + 126 - 110, cy - 124 + 40, cx + 126 + 110, cy - 124 + 90, p => p.R > 200 && p.G > 180 && p.B > 120) > 40, "gold label");
        Assert.True(Count(shot, cx - 260, cy, cx + 260, cy + 60, p => p.R > 150 && p.G > 150) > 60, "message");
    }

    // The hero falls with the Leave prompt up (true), or the player asks to leave while dead; the
    // owner refreshes the revival prompt every frame. LOG OUT shows whole either way.
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheLeavePromptStandsOverTheRevivalPromptWithItsLogOutUncovered(bool leaveFirst)
    {
        RevivePrompt? revive = null;
        LogoutPrompt? leave = null;
        int frames = 0;
        var shot = await CanvasShot.Hud("leave-over-revive-" + (leaveFirst ? "first" : "later"), root =>
        {
            leave = new LogoutPrompt(root, () => { }, () => { }, () => 0f);
            revive = new RevivePrompt(root, _ => { });
            if (leaveFirst)
                leave.Open(false);
        }, () =>
        {
            revive!.Refresh(true, false, 12);
            if (++frames == 2 && !leaveFirst)
                leave!.Open(false);
        });
        // LOG OUT spans x 470 to 948 and y 244 to 324 of the centred 1040 x 640 prompt; the revival
        // prompt (x 680 to 1240, y 186 to 434) would cover its right half.
        Assert.True(Count(shot, 700, 250, 940, 318, p => p.R > p.G + 25) > 9000, "LOG OUT's red in front");
        Assert.True(Count(shot, 700, 250, 940, 318, p => p.R > 200 && p.G > 180) > 100, "LOG OUT's letters");
        Assert.True(Count(shot, 980, 250, 1220, 318, p => p.G > p.R + 15) > 9000, "OFFLINE MODE's green in front");
        // Below the Leave prompt the revival prompt's own bottom edge still shows.
        Near(UiKit.Inset, At(shot, 960, 200), "revival prompt below the Leave prompt", 10);
    }

    [DisplayFact]
    public async Task TheSettingsWindow()
    {
        var services = TestServices.Make(prefs: _dir["prefs.json"]);
        services.Prefs.SetFloat(SettingsPanel.MusicKey, 0.5f);
        var shot = await CanvasShot.Hud("settings", root =>
        {
            var panel = new SettingsPanel(root, services, _ => { }, () => { });
            panel.Visible = true;
        }, pack: _ui);
        var (scale, at) = PanelFocus.FitPlacement(new Vector2(W, H), new Vector2(1300, 820), false, 40);
        Assert.Equal(1, scale);
        float x0 = 960 + at.X - 650, yTop = 540 + at.Y + 410;
        Near(UiKit.Panel, At(shot, x0 + 650, yTop - 60 - 90), "window fill", 14);
        Near(UiKit.Inset, At(shot, x0 + 300, yTop - 124 - 40), "left column", 10);
        // The music slider half filled in gold; the ticks of the switches that are on.
        Near(UiKit.Accent, At(shot, x0 + 30 + 28 + 40, yTop - 124 - 70 - 62), "music fill", 30);
        Near(UiKit.Inset, At(shot, x0 + 30 + 28 + 560, yTop - 124 - 70 - 62), "music track past the value", 14);
        float tickX = x0 + 1300 - 30 - 16 - 46;
        Near(UiKit.Accent, At(shot, tickX, yTop - 124 - 442 - 52), "run tick", 30);
        Assert.False(At(shot, tickX, yTop - 124 - 70 - 52).R > 200, "monster names off");
        Assert.True(Count(shot, x0 + 1300 - 330, yTop - 820 + 24, x0 + 1300 - 30, yTop - 820 + 96, p => p.R > 80 && p.G < 60) > 2000, "LOG OUT button");
    }
}
