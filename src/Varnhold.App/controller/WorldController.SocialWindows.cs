using System.Globalization;
using Varnhold.Core;
using Varnhold.Game;

namespace Varnhold.App.Controller;

// The social and realm-service windows' developer test commands.
public sealed partial class WorldController
{
    // ---- developer test commands ----

    /// <summary>The test commands of these windows, tried after the others: exact and prefix commands.</summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)> SocialCommands => _socialCommands ??=
    [
        ("facepage:", a => Int(a, out int page) && Done(() => _ui.FaceWindow.AutoTestPage(page))),
        ("facepick:", a => Int(a, out int slot) && Done(() => _ui.FaceWindow.AutoTestPick(slot))),
        ("faceagree", _ => Done(_ui.FaceWindow.AutoTestAgree)),
        ("faceok", _ => Done(_ui.FaceWindow.AutoTestConfirm)),
        ("vip", _ => Done(() => _ui.Vip.Visible = true)),
        ("viprights", _ => Done(() => _ui.VipRights.Visible = true)),
        ("vipr:compose", _ => Done(() =>
        {
            _ui.VipRights.Visible = false;
            _ui.Workshop.OpenCompose();
        })),
        ("donate", _ => Done(() => _ui.Nobility.Visible = true)),
        ("noble:", a => Int(a, out int medal) && Done(() =>
        {
            if (_session.Hero == null) return;
            _session.Hero.NobilityMedal = medal;
            _socialInbox.FlashNobility(medal, _session.Hero.Female, World.HeroId);
        })),
        ("teamwin", _ => Done(() => _ui.TeamWindow.Visible = true)),
        ("guildwin", _ => Done(() =>
        {
            _pages.OpenGuild();
            LogGuildWindow();
        })),
        ("guildbtn:", a => Done(() =>
        {
            _ui.GuildWindow.AutoTestPress(a);
            LogGuildWindow();
        })),
        ("guildinput:", a => Done(() => _ui.GuildWindow.AutoTestInput(a))),
        ("guildstate", _ => Done(() => Log.Info("AUTOTEST guild window " + _ui.GuildWindow.Describe() + " heroGuild=" + World.HeroGuildId.ToString(Inv)
            + " label=" + World.GuildName(World.HeroGuildId) + " money=" + (_session.Hero?.Money.ToString(Inv) ?? "")))),
        ("teambtn:", a => Int(a, out int button) && Done(() => _ui.TeamWindow.Press(button))),
        ("teamslot:", a => Int(a, out int slot) && Done(() => _ui.TeamWindow.AutoTestSelect(slot))),
        ("teamopt:", a => Int(a, out int which) && Done(() => _ui.TeamWindow.Option(which))),
        ("teamauto", _ => Done(_ui.TeamWindow.AutoTestAuto)),
        ("nobtab:", a => Int(a, out int tab) && Done(() => _ui.Nobility.AutoTestTab(tab))),
        ("nobmore:", a => Int(a, out int page) && Done(() => _ui.Nobility.AutoTestLadder(page))),
        ("nobdonate:", a => long.TryParse(a, NumberStyles.Integer, Inv, out long amount) && Done(() => _ui.Nobility.AutoTestDonate(amount))),
        ("nobok", _ => Done(_ui.Nobility.AutoTestConfirm)),
        ("vipact:", a => UShort(a, out ushort code) && Done(() => _ui.Vip.AutoTestPress(code))),
        ("vippage:", a => Int(a, out int page) && Done(() => _ui.Vip.ShowPage(page))),
    ];

    /// <summary>The test commands of these windows cut at ":" into words, the first naming the command.</summary>
    private IReadOnlyDictionary<string, Func<string[], bool>> SocialWords => _socialWords ??= new Dictionary<string, Func<string[], bool>>
    {
        ["lockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "lock")),
        ["unlockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "unlock")),
        ["tradeadd"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            if (World.Inventory.Bag().FirstOrDefault(i => i.Type == type) is not { } item) return;
            Log.Info("AUTOTEST trade offer " + type.ToString(Inv) + " uid " + item.Uid.ToString(Inv) + " to " + _ui.Trade.Partner.ToString(Inv));
            _ui.Trade.AutoTestAdd(item.Uid);
        }),
        ["tradeaccept"] = _ => Done(_ui.Trade.AutoTestAccept),
        ["social"] = w => w.Length >= 2 && Done(() =>
        {
            SocialAction(w[1], w.Length > 2 && UInt(w[2], out uint target) ? target : 0);
            _ui.SocialScreen.Visible = true;
        }),
    };

    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _socialCommands;
    private IReadOnlyDictionary<string, Func<string[], bool>>? _socialWords;

    private void LogGuildWindow() => Log.Info("AUTOTEST guild window " + _ui.GuildWindow.Describe());

    private void LockFirst(uint type, string verb)
    {
        if (World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } item) SocialAction(verb, item.Uid);
    }
}
