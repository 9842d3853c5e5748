using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Chat;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Social;
using Varnhold.App.Controller.Sync;

namespace Varnhold.App.Controller.AutoTest;

/// <summary>
/// The features the test harness drives, each through its own surface, and the root object's two
/// test hooks (a frame recording of that many seconds at that rate, the HUD shown or hidden).
/// </summary>
internal sealed record HarnessReach(
    ControllerContext Ctx, HeroRecord Session, Targeting Targets, CastQueue Casts, HeroMovement Moves, Riding Riding, GroundLoot Loot,
    CombatSounds Sounds, CombatPresentation Presentation, SkillEffects SkillEffects, SkillCasting Casting, HeroCombat Combat, EntityTaps Taps,
    ItemWindows Items, SocialActions Social, SocialInbox SocialInbox, SidePages Pages, Leaving Leaving, ChatRouting Chat, StepQueue Steps,
    Action<float, int> Record, Action<bool> ShowHud);
