using Varnhold.App.Services;
using Varnhold.App.Create;
using Varnhold.App.Login;
using Varnhold.App.Ui;
using Varnhold.App.World;

namespace Varnhold.App.Shell;

/// <summary>Which screens each app state shows: the login screen while logging in, the creation screen, or the world and its HUD.</summary>
internal sealed class ScreenRouter(LoginScreen login, CreateScreen create, HudScreen hud, WorldView worldView, GameServices services)
{
    public void Show(GameApp.State s)
    {
        login.Visible = s is GameApp.State.Login or GameApp.State.Connecting;
        login.SetServerEnabled(s != GameApp.State.Connecting);
        create.Visible = s == GameApp.State.Create;
        hud.Visible = s == GameApp.State.InGame;
        worldView.Visible = s == GameApp.State.InGame;
        if (s != GameApp.State.InGame) services.Sound?.LoginMusic();
    }
}
