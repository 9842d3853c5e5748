/*
 * Sends test commands through AutoTestMenu in a headless app and checks what each one leads to.
 * Living builds a realm world with market and society, signs the tester in and waits until the
 * data the rows need has arrived. RunTable then sends the rows one by one, polling each Check with
 * the "AUTOTEST " lines written since its command. The rows of a table share one world, so many
 * depend on the position, items or open windows left by earlier ones, and their order matters.
 */
using DevRealm;
using DevRealm.Living;
using Varnhold.App.Controller;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// Every in-world test command, run by the app headless against the test realm's living world, as
/// a table: a command, then what the player would see (a window, a field, the hero, the realm's
/// record) or the "AUTOTEST " lines it writes. Each table runs in one world, row after row.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class AutoTestCommandTableTests : IDisposable
{
    /// <summary>
    /// Taken when xUnit builds the instance and released in Dispose, so the lock is held for the
    /// whole test.
    /// </summary>
    private readonly IDisposable _catalogs = CatalogLock.Hold();

    public void Dispose() => _catalogs.Dispose();

    /// <summary>One command and what it must lead to within a second of play (the realm answers in that time).</summary>
    private sealed record Row(string Command, Func<IReadOnlyList<string>, bool> Check, double Within = 1);

    /// <summary>Runs the rows in order; every row that fails is reported with the lines it wrote.</summary>
    private static void RunTable(AppHarness h, IEnumerable<Row> rows)
    {
        // A failing row does not stop the table. Later rows then run in the state it left behind,
        // so the first failure listed is the one to look at first.
        var failures = new List<string>();
        foreach (var row in rows)
        {
            // Marks where this row's output begins. Lines() reads the log anew on each call, so
            // the check also sees lines that arrive while it waits.
            int from = h.LogLines.Count;
            List<string> Lines() => [.. h.LogLines.Skip(from).Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal))];
            string? fault = null;
            try
            {
                h.App.Controller.AutoTestMenu(row.Command);
                // One frame runs before the first check, so the command has had a chance to act
                // even where the check would hold at once.
                h.Play(1.0 / 30);
                // Game time runs to the row's limit; after it, frames without game time wait a moment more for a busy loopback.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // The loop ends only when the check holds or the time is up. With Within at 1,
                // about 30 frames of game time are played. The two seconds of real time count from
                // the start of the loop, not from the end of the game time, so a row whose frames
                // took longer than that gets no extra wait.
                for (double played = 0; !row.Check(Lines()); played += 1.0 / 30)
                {
                    if (played <= row.Within) h.Play(1.0 / 30);
                    else if (watch.Elapsed < TimeSpan.FromSeconds(2))
                    {
                        h.Step();
                        Thread.Sleep(5);
                    }
                    else
                    {
                        fault = "no effect";
                        break;
                    }
                }
            }
            catch (Exception e) { fault = e.GetType().Name + ": " + e.Message; }
            // An exception from the command or from the check itself also lands here as the row's
            // fault, so checks may use First or "!" on things that might be missing.
            if (fault != null) failures.Add(row.Command + ": " + fault + "\n    " + string.Join("\n    ", Lines().Take(12)));
        }
        Assert.True(failures.Count == 0, failures.Count + " commands failed:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// Needs the whole line to be equal, prefix included; Starts is for lines that end in values
    /// the table cannot know.
    /// </summary>
    private static Func<IReadOnlyList<string>, bool> Line(string line) => lines => lines.Contains(line);

    private static Func<IReadOnlyList<string>, bool> Starts(string prefix) => lines => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The command reached its entry: it did not fall through to the side menu's names.</summary>
    private static bool Handled(IReadOnlyList<string> lines) => !lines.Any(l => l.StartsWith("AUTOTEST no menu button ", StringComparison.Ordinal));

    /// <summary>
    /// Ignores the lines and reads live state at each poll. Such a row proves something only if the
    /// rows before it left a different state.
    /// </summary>
    private static Func<IReadOnlyList<string>, bool> Is(Func<bool> state) => _ => state();

    /// <summary>The tester in the living world with its market and society, with life enough to stand through every row.</summary>
    private static Task<AppHarness> Living()
    {
        // The large life total keeps the hero alive under the monsters' attacks until the ghost
        // row, which expects the hero dead.
        var world = new LivingWorld { HeroLife = 100_000 };
        world.OpenMarket();
        world.OpenSociety();
        var h = new AppHarness(world: world, trace: true);
        return h.Then(() =>
        {
            h.EnterWorld(DevAccount.Tester);
            var w = h.App.Controller.World;
            // These arrive separately after entry, and rows read them without waiting. The skill
            // count is exact while the item count is a minimum, so a change to the tester's kit
            // has to be matched here.
            h.PlayUntil(() => w.Entities.ContainsKey(LivingWorld.SelaId) && w.Skills.Count == 3 && w.Inventory.Items.Count >= 13
                && h.App.WorldView.MapReady, "the market, Sela, the skills, the kit and the drawn map");
        });
    }

    /// <summary>
    /// Covers the chat bar, the emotion panel, whispers and NPC dialogs. The say row to Sela waits
    /// up to 3 seconds for a line that is not the hero's own, and the whisper rows after it use
    /// that conversation. Rows that open a dialog by tapping an NPC get 8 seconds.
    /// </summary>
    [Fact]
    public async Task ChatDialogAndWhisperCommands()
    {
        await using var h = await Living();
        var c = h.App.Controller;
        var w = c.World;
        h.PlayUntil(() => w.Entities.ContainsKey(LivingWorld.SelaId), "Sela in sight");
        // "emotions" and "channels" are toggles, so their repeats check the closing. Numbers out
        // of range are brought back inside: tab 7 shows as 2, page 4 as 1 and page -1 as 0.
        // Channel 9 instead leaves channel 2 in place and falls through to the side menu's
        // message. The chatlog row expects a scroll of 2 at most, limited to the lines that do not
        // fit: 10 lines with room for 9 allow 1.
        RunTable(h,
        [
            new("emotions", Is(() => c.TalkAct.Visible)),
            new("emotion:3", Is(() => c.ChatBar.Line.Text.EndsWith("#03", StringComparison.Ordinal) && !c.TalkAct.Visible)),
            new("talktab:7", Is(() => c.TalkAct.Visible && c.TalkAct.Tab == 2)),
            new("talkpage:4", Is(() => c.TalkAct.Page == 1)),
            new("talkpage:-1", Is(() => c.TalkAct.Page == 0)),
            new("emotions", Is(() => !c.TalkAct.Visible)),
            new("channels", Is(() => c.ChatBar.ChannelsShown)),
            new("channels", Is(() => !c.ChatBar.ChannelsShown)),
            new("channel:2", Is(() => c.Channel == 2)),
            new("channel:9", lines => c.Channel == 2 && lines.Contains("AUTOTEST no menu button channel:9")),
            new("channel:0", Is(() => c.Channel == 0)),
            new("chatname:Sela", Is(() => c.ChatBar.Name.Text == "Sela")),
            new("say:hello all", Is(() => c.ChatBar.Line.Text == "" && ChatLog(h).Contains("hello all", StringComparison.Ordinal))),
            new("say:@Sela well met", Is(() => c.WhisperWindow.Talks.Any(t => t.Name == LivingWorld.SelaName && t.Lines.Any(l => !l.Mine))), 3),
            new("whisperfaces", Starts("AUTOTEST whisper faces ")),
            new("whisperarrow", Starts("AUTOTEST whisper faces ")),
            new("whisperface", Starts("AUTOTEST whisper face picked channel=")),
            new("whisperstate", Starts("AUTOTEST whisper window ")),
            new("chattap", lines => lines.Any(l => l.StartsWith("AUTOTEST chattap at ", StringComparison.Ordinal))
                && lines.Any(l => l.StartsWith("AUTOTEST chattap box='", StringComparison.Ordinal))),
            new("whisperreply:and you", Starts("AUTOTEST whisper window ")),
            new("whisperdetails", Is(() => c.Observe.Visible), 3),
            new("observeclose", Is(() => !c.Observe.Visible)),
            new("send", Is(() => c.ChatBar.Line.Text == "")),
            new("npcs", Line("AUTOTEST npc " + LivingWorld.NpcId + " " + LivingWorld.NpcName + " Npc at 22,17")),
            new("npc:99", Line("AUTOTEST npc 99 not in sight")),
            new("npc:" + LivingWorld.NpcId, lines => lines.Contains("AUTOTEST tap npc " + LivingWorld.NpcId + " " + LivingWorld.NpcName) && c.Dialog.Open, 8),
            new("dialogtype:Rowan", _ => c.Dialog.Input.Text == "Rowan" || !c.Dialog.InputShown),
            new("closedialog", Is(() => !c.Dialog.Open)),
            new("tapnpc:" + LivingWorld.NpcId, Is(() => c.Dialog.Open), 8),
            new("dialogclose", Is(() => !c.Dialog.Open)),
            new("chatlog:2", Is(() => h.App.Hud.LogBack == Math.Min(2, Math.Max(0, h.App.Hud.LogCount - h.App.Hud.LogLines)))),
            new("press:Nowhere", Line("AUTOTEST no button Nowhere")),
            new("press:SETTINGS", lines => lines.Contains("AUTOTEST press SETTINGS") && c.Settings.Visible),
            new("nonsense", Line("AUTOTEST no menu button nonsense")),
        ]);
    }

    /// <summary>
    /// Covers movement, fighting, effects and the hero's state. A command with malformed arguments,
    /// such as moveto:1 or cast:abc, falls through to "no menu button", while a well-formed one
    /// with an unknown target, such as cast:77 or tapplayer:Nobody, has a message of its own. Rows
    /// that use Handled check only that the command was recognised.
    /// </summary>
    [Fact]
    public async Task HeroMovementCombatAndEffectCommands()
    {
        await using var h = await Living();
        var c = h.App.Controller;
        // The portal row reads MapId from this same reference, so it relies on World staying one
        // object across the map change.
        var w = c.World;
        h.PlayUntil(() => w.Entities.ContainsKey(LivingWorld.SelaId) && c.Hero != null, "Sela in sight");
        var recorded = new List<(float, int)>();
        var huds = new List<bool>();
        // The two hooks only note their arguments, so the record and hud rows can compare them.
        // The row record:2 expects (2, 30), which shows 30 as the rate when none is given.
        c.AutoRecord = (seconds, fps) => recorded.Add((seconds, fps));
        c.AutoHud = huds.Add;
        // Joined before the table runs, because the cast:77 row expects the full skill list in
        // exactly this order.
        string known = string.Join(",", w.Skills.Keys);
        // The positions form a chain: the walk to 22,21 is where the leap to 24,23 starts, and
        // tapmob then expects the hero there. The moveto:24,23 rows clear the attack target before
        // the next attack. In pick, 1000 ends up as the skill bar's choice and 70000 as the friend
        // target. The portal row changes the map and the ghost row kills the hero, so both come
        // last.
        RunTable(h,
        [
            new("hp", lines => lines.Contains("AUTOTEST hp " + c.Hero!.Life + " mana " + c.Hero.Mana + " stamina " + c.Hero.Stamina + " status=0x"
                + w.HeroStatus.ToString("X") + " at 20,20")),
            new("run:1", lines => lines.Contains("AUTOTEST run True") && c.Settings.Running),
            new("run:0", lines => lines.Contains("AUTOTEST run False") && !c.Settings.Running),
            new("fly:1", lines => lines.Contains("AUTOTEST fly 1") && (w.HeroStatus & StatusFlags.Fly) != 0),
            new("fly:0", lines => lines.Contains("AUTOTEST fly 0") && (w.HeroStatus & StatusFlags.Fly) == 0),
            new("dashtime:0.3", Is(() => h.App.WorldView.DashTime == 0.3f)),
            new("dashtime:0.15", Is(() => h.App.WorldView.DashTime == 0.15f)),
            new("slowmo:0.5", Is(() => h.App.Time.TimeScale == 0.5f)),
            new("slowmo:1", Is(() => h.App.Time.TimeScale == 1f)),
            new("nojump", Is(() => !c.MayJump)),
            new("jumps", Is(() => c.MayJump)),
            new("nojump", Is(() => !c.MayJump)),
            new("moveto:22,21", Is(() => (w.HeroX, w.HeroY) == (22, 21)), 5),
            new("jumps", Is(() => c.MayJump)),
            new("leap:24,23", lines => lines.Contains("AUTOTEST leap from 22,21 to 24,23 riding False") && (w.HeroX, w.HeroY) == (24, 23)),
            new("moveto:1", Line("AUTOTEST no menu button moveto:1")),
            new("tapmob:3", lines => lines.Any(l => l.StartsWith("AUTOTEST tapmob wanted=3 got=", StringComparison.Ordinal)
                && l.EndsWith(" reach=" + c.AttackReach + " hero=24,23", StringComparison.Ordinal)) && c.AttackTarget != 0),
            new("moveto:24,23", Is(() => c.AttackTarget == 0)),
            new("attack", Starts("AUTOTEST tx "), 3),
            new("moveto:24,23", Is(() => c.AttackTarget == 0)),
            new("cast:77", Line("AUTOTEST skill 77 not known; hero knows " + known)),
            new("cast:abc", Line("AUTOTEST no menu button cast:abc")),
            // Each cast is followed to the realm's answer: a cast queued on a monster that dies before it leaves is dropped.
            new("cast:1000", Starts("AUTOTEST rx skill 1000 "), 6),
            new("cast:1000:1", Starts("AUTOTEST rx skill 1000 "), 6),
            new("forcecast:1000", Starts("AUTOTEST rx skill 1000 "), 6),
            new("tapburst:1000:2", lines => lines.Count(l => l.StartsWith("AUTOTEST tap 1000 at ", StringComparison.Ordinal)) == 2
                && lines.Any(l => l.StartsWith("AUTOTEST tx magic 1000 ", StringComparison.Ordinal)), 6),
            new("dragaim:1000:120:40:0.3", lines => c.Menu.CombatShown && lines.Any(l => l.StartsWith("AUTOTEST dragaim up ", StringComparison.Ordinal)), 2),
            new("pick:1000", Is(() => c.SkillBar.Picked == 1000)),
            new("pick:70000", Is(() => c.FriendTarget == 70000)),
            new("xpmore", Handled),
            new("fight", Is(() => c.Menu.CombatShown)),
            new("skilltab:9", Is(() => c.SkillsWindow.Visible)),
            new("mporb", Handled),
            new("statustip:Nobody", Is(() => c.Strip.TipSlot == null)),
            new("arrows", Handled),
            new("fx:cure:90", Handled),
            new("throw:arrow:2:1:-1:3", Handled),
            new("throw:arrow:2", Line("AUTOTEST no menu button throw:arrow:2")),
            new("ground:fire:1:1", Handled),
            new("emote:200", Handled),
            // The made-up effects reach the controller as the realm's own would: their received-skill lines show what they carry.
            new("twofold:9", Line("AUTOTEST rx skill 6000 lv 0 caster=" + w.HeroId + " hits " + w.HeroId + ":9")),
            new("steedfx:1000:" + LivingWorld.SelaName, Line("AUTOTEST rx skill 1000 lv 0 caster=" + w.HeroId + " hits " + LivingWorld.SelaId + ":0")),
            new("steedfx:1000", Line("AUTOTEST rx skill 1000 lv 0 caster=" + w.HeroId + " hits ")),
            new("fakecast:1000:2:7:" + LivingWorld.SelaName, lines => lines.Contains("AUTOTEST fakecast 1000 on " + LivingWorld.SelaName + " value 7")
                && lines.Contains("AUTOTEST rx skill 1000 lv 2 caster=" + w.HeroId + " hits " + LivingWorld.SelaId + ":7")),
            new("fakecast:1000:0:7", Starts("AUTOTEST fakecast 1000 on ")),
            new("tapplayer:Nobody", Line("AUTOTEST tapplayer Nobody not in view")),
            new("tapplayer:" + LivingWorld.SelaName, lines => lines.Any(l => l.StartsWith("AUTOTEST tapplayer Sela status=0x", StringComparison.Ordinal)
                && l.EndsWith(" pk=" + c.Mode + " mayAttack=False", StringComparison.Ordinal)) && c.PlayerMenu.Visible && c.PlayerMenu.Title == LivingWorld.SelaName),
            new("tapcompanion", Line("AUTOTEST companion none in view")),
            new("pk:1", Is(() => c.Mode == (WorldController.PkMode)1), 2),
            new("pk:0", Is(() => c.Mode == (WorldController.PkMode)0), 2),
            new("pk:4", Line("AUTOTEST no menu button pk:4")),
            new("crime", Is(() => (w.HeroStatus & 1) != 0)),
            new("record:1.5:4", Is(() => recorded.SequenceEqual([(1.5f, 4)]))),
            new("record:2", Is(() => recorded[^1] == (2f, 30))),
            new("hud:0", Is(() => huds.SequenceEqual([false]))),
            new("hud:1", Is(() => huds[^1])),
            new("noble:3", Is(() => c.Hero!.NobilityMedal == 3)),
            new("portal", lines => lines.Any(l => l.StartsWith("AUTOTEST walk to portal ", StringComparison.Ordinal)) && w.MapId == SampleMaps.CastleCityId, 40),
            new("ghost", Is(() => c.Dead)),
        ]);
    }

    /// <summary>
    /// Covers the bag, equipment, shop, trade and the windows opened from the menu. Most rows read
    /// the client's state, but feed and finish look at the realm's own record, which shows that the
    /// request got there and was carried out.
    /// </summary>
    [Fact]
    public async Task ItemShopTradeAndWindowCommands()
    {
        await using var h = await Living();
        var c = h.App.Controller;
        var w = c.World;
        var realm = h.World!;
        uint hero = w.HeroId;
        // The lock asks first; here every question is answered yes.
        c.Prompt.AutoAccept = true;
        h.PlayUntil(() => c.Hero?.Money >= LivingWorld.KitMoney, "the kit's silver");
        h.Play(0.5);
        // The dropsilver row expects exactly this amount less 100, and the pickup after it exactly
        // this amount. Silver that still arrived later would break both, hence the extra half
        // second before it is read.
        uint money = c.Hero!.Money;
        // Bag() is narrower than Inventory.Items: the first row expects 9 bag lines, although
        // Living waited for at least 13 items.
        bool InBag(uint type) => w.Inventory.Bag().Any(i => i.Type == type);
        bool OnGround(uint type) => w.GroundItems.Values.Any(d => d.ItemType == type);
        // Throws if no item has the type. The drag:150005 and tradeadd rows call it while the
        // table is being built, so both items must be there before the first row runs; in the
        // lockitem row it runs with the check.
        uint Uid(uint type) => w.Inventory.Items.Values.First(i => i.Type == type).Uid;
        // Set inside the check of the avatar master row, once the window shows which face range
        // applies. The facepick row reads it later: the first face on page 1 is face0 + PageSize.
        int face0 = 0;
        // Many rows undo or use the one before: 202005 is dropped, picked up, dragged out and
        // picked up again, and 410006 returns to the bag before the gem row. The drag of 150005 is
        // refused only between its lock and unlock rows. The buy and sell rows follow the one that
        // opens the blacksmith's shop. In the trade, 410009 is offered and Sela's item must be in
        // the bag after the accept.
        RunTable(h,
        [
            new("bag", lines => lines.Where(l => l.StartsWith("AUTOTEST bag ", StringComparison.Ordinal))
                .SequenceEqual(w.Inventory.Bag().Select(i => "AUTOTEST bag " + i.Type + " uid " + i.Uid)) && lines.Count == 9 && !c.Bag.Visible),
            new("Bag", Is(() => c.Bag.Visible)),
            new("Bag", Is(() => !c.Bag.Visible)),
            // The log writes a line break inside a line as an escape.
            new("bagtype:150005", lines => c.Bag.Visible && lines.Any(l => l.StartsWith("AUTOTEST tooltip 150005:\\u000A<color=#ffffff>Ring</color>", StringComparison.Ordinal))),
            new("bagtype:999", Line("AUTOTEST bag: no item of type 999")),
            new("equip:410006", Is(() => w.Inventory.Worn(4)?.Type == 410006), 2),
            new("unequip:4", Is(() => w.Inventory.Worn(4) == null && InBag(410006)), 2),
            new("equip:999", Handled),
            new("unequip:9", Handled),
            new("drop:202005", Is(() => OnGround(202005) && !InBag(202005)), 2),
            new("pickup", Is(() => !OnGround(202005) && InBag(202005)), 5),
            new("dropsilver:100", Is(() => c.Hero!.Money == money - 100), 2),
            new("pickup", Is(() => c.Hero!.Money == money), 5),
            new("drag:202005:ground", lines => lines.Any(l => l.StartsWith("AUTOTEST drag 202005 -> ground: ", StringComparison.Ordinal)) && OnGround(202005), 2),
            new("pickup", Is(() => InBag(202005)), 5),
            new("gem:410006:700011", Starts("AUTOTEST gem: 410006 socket ")),
            new("gem:999:700011", Line("AUTOTEST gem: no item 999")),
            new("feed:730001:10", Is(() => realm.ItemsOf(hero).Single(i => i.Type == 201005).Socket > 6000), 2),
            new("feed:999:10", Line("AUTOTEST feed: no bag item 999")),
            new("finish:10", Is(() => realm.MarketOf(hero)!.Kvs < LivingWorld.KitKvs), 2),
            new("lockitem:150005", Is(() => w.Inventory.Items[Uid(150005)].Locked), 2),
            new("drag:150005:ground", Line("AUTOTEST drop refused: locked " + Uid(150005))),
            new("unlockitem:150005", Handled),
            new("npc:" + LivingWorld.BlacksmithId, lines => lines.Contains("AUTOTEST tap npc 1001 Blacksmith") && c.Shop.Visible, 8),
            new("npc:1001:buy0", lines => lines.Contains("AUTOTEST tap npc 1001 Blacksmith") && lines.Contains("AUTOTEST buy 410005 from 1001") && InBag(410005), 3),
            new("shopsell:1000000", lines => lines.Any(l => l.StartsWith("AUTOTEST sell 1000000 at ", StringComparison.Ordinal)) && !InBag(1000000), 3),
            new("whpage:2", Starts("AUTOTEST warehouse ")),
            new("workshop:compose", lines => c.Workshop.Visible && lines.Any(l => l.StartsWith("AUTOTEST workshop Compose ", StringComparison.Ordinal))),
            new("workshop:repair", Starts("AUTOTEST workshop Repair ")),
            new("answer:0", Handled),
            new("boothopen", Handled),
            new("booth:cancel", Starts("AUTOTEST booth booth:cancel selling=")),
            new("social:trade:" + LivingWorld.SelaId, Is(() => c.Trade.Visible), 3),
            new("tradeadd:410009", Line("AUTOTEST trade offer 410009 uid " + Uid(410009) + " to " + LivingWorld.SelaId)),
            new("tradeaccept", Is(() => !c.Trade.Visible && InBag(LivingWorld.SelaTradeItem)), 3),
            new("social:friend:" + LivingWorld.SelaId, Is(() => c.SocialWindow.Visible)),
            new("teamwin", Is(() => c.TeamWindow.Visible)),
            new("teambtn:1", Handled),
            new("teamslot:0", Handled),
            new("teamopt:0", Handled),
            new("teamauto", Handled),
            new("teamtap:" + LivingWorld.SelaId, Is(() => c.PlayerMenu.Visible && c.PlayerMenu.Title == LivingWorld.SelaName)),
            new("guildwin", Starts("AUTOTEST guild window ")),
            new("guildbtn:status", Starts("AUTOTEST guild window ")),
            new("guildinput:hello", Handled),
            new("guildstate", lines => lines.Any(l => l.StartsWith("AUTOTEST guild window ", StringComparison.Ordinal)
                && l.Contains(" heroGuild=" + LivingWorld.SocietyGuildId + " label=" + LivingWorld.SocietyGuildName + " ", StringComparison.Ordinal) && l.EndsWith(" money=" + c.Hero!.Money, StringComparison.Ordinal))),
            new("vip", Is(() => c.Vip.Visible)),
            new("vippage:1", Is(() => c.Vip.PageShown == 1)),
            new("vipact:1", Is(() => !c.Vip.Visible)),
            new("viprights", Is(() => c.VipRights.Visible)),
            // The warehouse opens when the realm answers; waiting for it keeps that answer from covering the next rows' windows.
            new("vipr:warehouse", Is(() => c.Warehouse.Visible), 2),
            new("vipr:repair", Is(() => c.StatusText == "Remote repair requested.")),
            new("vipr:compose", Is(() => c.Workshop.Visible && !c.VipRights.Visible)),
            new("donate", Is(() => c.Nobility.Visible)),
            new("nobtab:1", Is(() => c.Nobility.Tab == 1)),
            new("nobmore:1", Is(() => c.Nobility.LadderVisible)),
            new("nobdonate:1000", Handled),
            new("nobok", Handled),
            new("npc:" + LivingWorld.AvatarMasterId, Is(() => c.FaceShop.Visible && (face0 = c.FaceShop.Female ? FaceWindow.FemaleFirst : FaceWindow.MaleFirst) > 0), 8),
            new("facepage:1", Is(() => c.FaceShop.CurrentPage == 1)),
            new("facepick:0", Is(() => c.FaceShop.Picked == face0 + FaceWindow.PageSize)),
            new("faceagree", Is(() => c.FaceShop.Confirming)),
            new("faceok", Is(() => !c.FaceShop.Confirming)),
            new("Status", Is(() => c.StatusWindow.Visible)),
            new("Skills", Is(() => c.SkillsWindow.Visible)),
            new("Arena", Is(() => c.Info.Title?.StartsWith("Arena", StringComparison.Ordinal) == true)),
            new("Nothing", Line("AUTOTEST no menu button Nothing")),
        ]);
    }

    /// <summary>
    /// Reads the text the HUD's chat label holds, not a message list, so the say row shows that the
    /// line reached the display.
    /// </summary>
    private static string ChatLog(AppHarness h) => h.App.Hud.RootTransform.Find("Chat")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>(true)!.Text;
}
