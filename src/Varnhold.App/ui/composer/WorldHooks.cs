using System.Numerics;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Ui.Composer;

/// <summary>Taps on the world and the combat cluster's buttons.</summary>
public interface ICombatHooks
{
    /// <summary>A tap on the ground or on a portal ring.</summary>
    void TileTapped(int x, int y);

    void EntityTapped(Entity e);

    void DropTapped(GroundItem item);

    /// <summary>The entity the view marks as the target, 0 for none.</summary>
    uint Target();

    void AttackNearest();

    void Stop();

    void NextPkMode();

    void Revive(bool here);
}

/// <summary>The skill ring's casts, drags and hints.</summary>
public interface ICastHooks
{
    void Cast(ushort skill);

    void Aim(SkillInfo skill, Vector2? drag);

    void Aimed(SkillInfo skill, Vector2 drag);

    void PickChanged(SkillInfo? skill);

    void DragHint(SkillInfo skill, bool onAttack);
}

/// <summary>The item windows' requests that the game answers beyond a plain message.</summary>
public interface IItemHooks
{
    void BagRequest(uint uid, uint id, ItemAction action);

    void DropMoney(uint amount);

    (uint Silver, uint Kv, uint BoundKv) Wallet();

    void UseItem(uint uid);

    void ShopRequest(uint npc, uint item, ItemAction action, uint amount);

    void Repair(uint uid);

    void OpenMall();

    void ToggleOutfit();

    void Mine();
}

/// <summary>What the chat bar, the whisper window, the emote box and the information panel send.</summary>
public interface IChatHooks
{
    void SendChat();

    bool Whisper(string to, string words);

    Entity? PlayerNamed(string name);

    int? ObservedPower(Entity? player);

    void SendCommand(string text);

    void Emote(uint code);

    void PickChannel(int channel);

    void WhisperTo(string name);
}

/// <summary>The social windows' verbs, the team plates' picks and the NPC dialog's answers.</summary>
public interface ISocialHooks
{
    void SocialAction(string verb, uint target);

    void TeamMemberTapped(uint id);

    void Answer(byte linkback, string? input);
}

/// <summary>The ways out of the world and the side menu's pages.</summary>
public interface ILeaveHooks
{
    void PressLogOut();

    void AskOffline();

    /// <summary>The settings window's LOG OUT: the leave prompt for the map the hero is on.</summary>
    void OpenLogoutPrompt();

    void ShowRoadMission(string words, string? finished);

    void RemoteWarehouse();

    void RemoteRepair();

    void OpenGuild();

    void OpenRank();

    void OpenEvents();

    void OpenArena();
}

/// <summary>Every hook the composed windows and widgets call, by the feature that answers them; the riding slot's tip.</summary>
public sealed record WorldHooks(
    ICombatHooks Combat, ICastHooks Cast, IItemHooks Items, IChatHooks Chat, ISocialHooks Social, ILeaveHooks Leave, Func<string> RideTip);
