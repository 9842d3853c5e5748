using System.Numerics;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Prompts;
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

    public PromptScreenshotTests()
    {
        LoadSampleUi(_dir);
        AppPrefs.Current = new Preferences(_dir["prefs.json"]);
        CharacterShadows.Reset();
    }

    public void Dispose()
    {
        CharacterShadows.Reset();
        _dir.Dispose();
    }

    [DisplayFact]
    public async Task TheRevivalPrompt()
    {
        var shot = await CanvasShot.Hud("revive", root =>
        {
            var prompt = new RevivePrompt(root, _ => { });
            prompt.Refresh(true, true, 0);
        });
        float cx = 960, cy = 310;
        Near(UiKit.Inset, At(shot, cx - 250, cy + 60), "prompt surface", 10);
        Assert.True(Count(shot, cx - 200, cy + 66, cx + 200, cy + 108, p => p.R > 180 && p.G > 140 && p.B < 130) > 80, "title in gold");
        var button = At(shot, cx - 126 - 100, cy - 124 + 64 + 30);
        Assert.True(button.B > button.R + 30, $"revive button art: {button}");
        Assert.True(Count(shot, cx + 126 - 110, cy - 124 + 40, cx + 126 + 110, cy - 124 + 90, p => p.R > 200 && p.G > 180 && p.B > 120) > 40, "gold label");
        Assert.True(Count(shot, cx - 260, cy, cx + 260, cy + 60, p => p.R > 150 && p.G > 150) > 60, "message");
    }

    [DisplayFact]
    public async Task TheSettingsWindow()
    {
        AppPrefs.Current.SetFloat(SettingsPanel.MusicKey, 0.5f);
        var shot = await CanvasShot.Hud("settings", root =>
        {
            var panel = new SettingsPanel(root, _ => { }, () => { });
            panel.Visible = true;
        });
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
