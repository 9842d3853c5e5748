using System.Collections;
using System.Globalization;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.DevTest;

/// <summary>
/// A scene whose frame figures the test mode measures. The busiest one ("VH_BUSY" = seconds): once
/// the hero is in the world, the chat log is filled to its full history and the bag and the status
/// window are opened; the quiet one ("VH_QUIET" = seconds) leaves the hero standing with nothing
/// open. After a short settling spell the frame figures of the next seconds are logged as one
/// "busy" or "quiet" line (the platform's summary: CPU per phase, allocated bytes, draw calls),
/// with the monsters in sight. The test mode's trace lines stop for the measured spell (a normal
/// run formats none), so the result goes to the log directly.
/// </summary>
internal sealed class MeasuredScene(GameApp app, TraceSink trace, bool busy, float seconds, Action<int> quit, Action quiet)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double SettleSeconds = 4;

    public IEnumerator Run()
    {
        if (busy) Fill();
        yield return Wait.RealSeconds(SettleSeconds);
        string name = busy ? "busy" : "quiet";
        trace.Write(name + " scene measured for " + seconds.ToString(Inv) + " s");
        quiet();
        var stats = app.Loop.Stats;
        stats.Enabled = true;
        stats.Reset();
        yield return Wait.RealSeconds(seconds);
        Log.Info("AUTOTEST " + name + " " + InSight() + " monsters in sight, " + app.Loop.Host.Width.ToString(Inv) + "x" + app.Loop.Host.Height.ToString(Inv) + ": " + stats.Describe());
        quit(0);
    }

    private void Fill()
    {
        for (int i = 0; i < HudScreen.LogHistory; i++)
            app.Hud.OnTalk(new TalkMessage
            {
                Type = i % 3 == 0 ? ChatType.System : ChatType.Talk,
                Speaker = i % 3 == 0 ? "SYSTEM" : "Wanderer",
                Hearer = "ALLUSERS",
                Words = "Line " + i.ToString(Inv) + " of the busy market square, where every stall calls out at once.",
            });
        app.Controller.AutoTestMenu("Bag");
        app.Controller.AutoTestMenu("Status");
    }

    private int InSight()
    {
        var w = app.Controller.World;
        int n = 0;
        foreach (var e in w.Entities.Values)
            if (e.Kind is EntityKind.Monster or EntityKind.Boss && Math.Max(Math.Abs(e.X - w.HeroX), Math.Abs(e.Y - w.HeroY)) <= 12) n++;
        return n;
    }
}
