
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>Learns whether the hero's counter-kill mode is on from interaction messages and system talk lines.</summary>
public static class CounterKillState
{
    private const string Enabled = "Counter-Kill enabled.";

    /// <summary>True when the packet told the mode: a counter-kill interaction of the hero on itself with value 0 or 1.</summary>
    public static bool Apply(HeroInfo? hero, uint heroId, InteractPacket? packet)
    {
        if (heroId == 0 || hero == null || packet == null || packet.Action != InteractAction.CounterKill
            || packet.Attacker != heroId || packet.Target != heroId || packet.Value > 1)
            return false;
        hero.CounterKillKnown = true;
        hero.CounterKillEnabled = packet.Value == 1;
        return true;
    }

    /// <summary>True when the line is the system's word on the mode.</summary>
    public static bool Apply(HeroInfo? hero, TalkMessage? message)
    {
        if (hero == null || message == null || message.Speaker != "SYSTEM"
            || message.Type is not (ChatType.System or ChatType.GM))
            return false;
        string words = message.Words ?? "";
        bool on;
        if (words.Equals(Enabled, StringComparison.OrdinalIgnoreCase)
            || words.StartsWith(Enabled + " ", StringComparison.OrdinalIgnoreCase))
            on = true;
        else if (words.Equals("Counter-Kill disabled.", StringComparison.OrdinalIgnoreCase)
            || words.Equals("Counter-Kill terminated.", StringComparison.OrdinalIgnoreCase))
            on = false;
        else
            return false;
        hero.CounterKillEnabled = on;
        hero.CounterKillKnown = true;
        return true;
    }
}
