using Varnhold.App.Login;
using Varnhold.App.Update;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Update;

/// <summary>The updater bound to the real login screen: what the player sees of an offer and a realm change.</summary>
[Collection("PackStatics")]
public sealed class UpdaterLoginScreenTests : IDisposable
{
    private readonly UpdaterRig _rig = new();
    private readonly UiStage _stage = new();
    private readonly List<string> _order = [];
    private readonly LoginScreen _login;

    public UpdaterLoginScreenTests()
    {
        // The screen shows the stored realm's host: the rig's own store starts on the default (public) realm.
        _login = new LoginScreen(_stage.Root, _rig.Services, () => { });
        _stage.Frame();
    }

    public void Dispose()
    {
        _stage.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Offer_shows_on_the_screen_and_a_realm_change_takes_it_down_before_the_root_reloads()
    {
        _rig.Server.PutVersion(8, new byte[3000], version: "2.0", notes: "- Faster maps");
        _rig.Start(u => u.Attach(_login));
        _login.OnServerChanged += () => _order.Add("root reload: update shown " + _login.UpdateShown);
        _rig.StepUntil(() => _login.UpdateShown, "the offer");
        Assert.Equal("Build 7 - build 8 available", _login.VersionText);
        Assert.Equal("UPDATE AVAILABLE (0 MB) - TAP TO INSTALL", _login.UpdateCaption);
        Assert.Equal("What's new in 2.0", _login.WhatsNewTitle);

        _login.OnUpdate!();
        Assert.Single(_rig.Device.Downloads.Enqueued);
        Assert.False(_login.ServerEnabled);

        _login.Host.Text = "127.0.0.1:39961"; // a realm change as the picker makes it, without touching the stored realm
        _login.OnServerChanged!();
        Assert.Equal(["root reload: update shown False"], _order);
        Assert.Null(_rig.Updater.InstallerLine);
        _rig.StepFor(2);
        Assert.Equal(1, _rig.Served("version.json")); // the loopback host is not checked
    }
}
