using Varnhold.App.Ui;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

public sealed class WindowSwitchTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly Dictionary<char, GameWindow> _windows = [];
    readonly Dictionary<char, Action> _menu = [];

    public WindowSwitchTests()
    {
        var switcher = new WindowSwitch(_stage.Root);
        // A, B and C are menu windows the menu toggles; S is a window's own dialog, opened from inside one.
        foreach (char name in "ABCS")
        {
            var window = new GameWindow(UiKit.Box(name.ToString(), _stage.Root, 600, 400, UiKit.Panel));
            UiKit.ShowPanel(window.Root, false);
            _windows[name] = window;
            _menu[name] = switcher.Wrap(() => window.Visible = !window.Visible);
        }
        _stage.Frame();
    }

    public void Dispose() => _stage.Dispose();

    // mX presses the menu button of X, +X opens X from inside a window, xX closes X (its X).
    // Expected: the visible window (or "-"), then the windows still open behind it.
    [Theory]
    [InlineData("mA mB", "B", "")]
    [InlineData("mA mB xB", "-", "")]
    [InlineData("mA mB mC xC", "-", "")]
    [InlineData("mA mB mB", "-", "")]
    [InlineData("mA mA mB", "B", "")]
    [InlineData("mA +S", "S", "A")]
    [InlineData("mA +S xS", "A", "")]
    [InlineData("mA +S mB", "B", "S")]
    [InlineData("mA mB +S xS", "B", "")]
    [InlineData("+S mA", "A", "S")]
    [InlineData("+S mA mA", "S", "")]
    [InlineData("+S mA mA mB", "B", "S")]
    public void AWindowTheMenuOpensTakesThePlaceOfTheOneItOpenedBefore(string script, string visible, string behind)
    {
        foreach (var step in script.Split(' '))
        {
            var name = step[1];
            switch (step[0])
            {
                case 'm': _menu[name](); break;
                case '+': _windows[name].Show(); break;
                default: _windows[name].RequestClose(); break;
            }
            _stage.Frame();
        }
        foreach (var (name, window) in _windows)
        {
            Assert.True(visible.Contains(name) == window.Visible, name + " visible");
            Assert.True((visible.Contains(name) || behind.Contains(name)) == window.IsShown, name + " open");
        }
    }
}
