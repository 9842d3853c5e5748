/*
 * Maps text commands for the guild, team, nobility, VIP, face, trade and item-lock surfaces to
 * calls on those windows and on the social features. TestHarness.AutoTestMenu walks Prefixed after
 * the entries of TestCommands, then looks the first word up in Words if TestCommands has no such
 * word. A run parses its argument first and acts only when that succeeds; false lets the search go
 * on, true ends it. The class keeps no game state, reaching the live windows and world through
 * HarnessReach.
 */
using System.Globalization;
using Varnhold.App.Ui.Composer;
using Varnhold.Core;
using Varnhold.Game;
using static Varnhold.App.Controller.AutoTest.TestArgs;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.AutoTest;

/// <summary>The test commands of the social and realm-service windows, tried after the others.</summary>
internal sealed class SocialTestCommands
{
    private readonly HarnessReach _r;
    /// <summary>
    /// Built on first use and then kept. The entries read Ui and World when they run, so the cached
    /// table does not hold on to an earlier window or world.
    /// </summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _prefixed;
    private IReadOnlyDictionary<string, Func<string[], bool>>? _words;

    public SocialTestCommands(HarnessReach reach) => _r = reach;

    private WorldComposer Ui => _r.Ctx.Ui;

    private Game.World World => _r.Ctx.World;

    /// <summary>The exact and prefix commands, tried after the others.</summary>
    public IReadOnlyList<(string Key, Func<string, bool> Run)> Prefixed => _prefixed ??=
    [
        ("facepage:", a => Int(a, out int page) && Done(() => Ui.FaceWindow.AutoTestPage(page))),
        ("facepick:", a => Int(a, out int slot) && Done(() => Ui.FaceWindow.AutoTestPick(slot))),
        ("faceagree", _ => Done(Ui.FaceWindow.AutoTestAgree)),
        ("faceok", _ => Done(Ui.FaceWindow.AutoTestConfirm)),
        ("vip", _ => Done(() => Ui.Vip.Visible = true)),
        ("viprights", _ => Done(() => Ui.VipRights.Visible = true)),
        ("vipr:compose", _ => Done(() =>
        {
            // "vipr:compose" does not end in ":", so it is one exact command and not a prefix with
            // an argument.
            Ui.VipRights.Visible = false;
            Ui.Workshop.OpenCompose();
        })),
        ("donate", _ => Done(() => Ui.Nobility.Visible = true)),
        ("noble:", a => Int(a, out int medal) && Done(() =>
        {
            // With no hero the action just ends, yet Done still answers true, so the command
            // counts as handled and is not passed on to the words or the menu.
            if (_r.Session.Hero == null) return;
            _r.Session.Hero.NobilityMedal = medal;
            _r.SocialInbox.FlashNobility(medal, _r.Session.Hero.Female, World.HeroId);
        })),
        ("teamwin", _ => Done(() => Ui.TeamWindow.Visible = true)),
        ("guildwin", _ => Done(() =>
        {
            _r.Pages.OpenGuild();
            LogGuildWindow();
        })),
        ("guildbtn:", a => Done(() =>
        {
            Ui.GuildWindow.AutoTestPress(a);
            LogGuildWindow();
        })),
        ("guildinput:", a => Done(() => Ui.GuildWindow.AutoTestInput(a))),
        ("guildstate", _ => Done(() => _r.Ctx.Trace.Write($"guild window {Ui.GuildWindow.Describe()} heroGuild={World.HeroGuildId} label={World.GuildName(World.HeroGuildId)} money={(_r.Session.Hero?.Money.ToString(Inv) ?? "")}"))),
        ("teambtn:", a => Int(a, out int button) && Done(() => Ui.TeamWindow.Press(button))),
        ("teamslot:", a => Int(a, out int slot) && Done(() => Ui.TeamWindow.AutoTestSelect(slot))),
        ("teamopt:", a => Int(a, out int which) && Done(() => Ui.TeamWindow.Option(which))),
        ("teamauto", _ => Done(Ui.TeamWindow.AutoTestAuto)),
        ("nobtab:", a => Int(a, out int tab) && Done(() => Ui.Nobility.AutoTestTab(tab))),
        ("nobmore:", a => Int(a, out int page) && Done(() => Ui.Nobility.AutoTestLadder(page))),
        ("nobdonate:", a => long.TryParse(a, NumberStyles.Integer, Inv, out long amount) && Done(() => Ui.Nobility.AutoTestDonate(amount))),
        ("nobok", _ => Done(Ui.Nobility.AutoTestConfirm)),
        ("vipact:", a => UShort(a, out ushort code) && Done(() => Ui.Vip.AutoTestPress(code))),
        ("vippage:", a => Int(a, out int page) && Done(() => Ui.Vip.ShowPage(page))),
    ];

    /// <summary>The word commands, the command cut at ":" into words, the first naming the command.</summary>
    public IReadOnlyDictionary<string, Func<string[], bool>> Words => _words ??= new Dictionary<string, Func<string[], bool>>
    {
        ["lockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "lock")),
        ["unlockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "unlock")),
        ["tradeadd"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            // Takes the first bag item of that type, so with two alike one is offered; with none,
            // nothing is traced or added.
            if (World.Inventory.Bag().FirstOrDefault(i => i.Type == type) is not { } item) return;
            _r.Ctx.Trace.Write($"trade offer {type} uid {item.Uid} to {Ui.Trade.Partner}");
            Ui.Trade.AutoTestAdd(item.Uid);
        }),
        ["tradeaccept"] = _ => Done(Ui.Trade.AutoTestAccept),
        ["social"] = w => w.Length >= 2 && Done(() =>
        {
            // A missing or unparsable third word becomes target 0 instead of failing the command,
            // so "social:verb:x" still runs.
            _r.Social.SocialAction(w[1], w.Length > 2 && UInt(w[2], out uint target) ? target : 0);
            Ui.SocialScreen.Visible = true;
        }),
    };

    private void LogGuildWindow() => _r.Ctx.Trace.Write($"guild window {Ui.GuildWindow.Describe()}");

    private void LockFirst(uint type, string verb)
    {
        // Searches Inventory.Items, not the Bag() list that tradeadd uses, and passes the first
        // match's uid as the action's target; without a match no action is made.
        if (World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } item) _r.Social.SocialAction(verb, item.Uid);
    }
}
