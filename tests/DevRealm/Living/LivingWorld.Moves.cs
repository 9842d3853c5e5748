using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

// Where heroes go: steps, gallops and jumps checked against the blocked cells and answered or
// corrected, the location and surroundings the client asks for, the portal, the realm's own
// walking player, and the NPC's talk.
public sealed partial class LivingWorld
{
    public const int JumpRange = 8;

    private void OnWalk(Walker h, ClientMessages.Walk w)
    {
        if (h.Dead || w.Uid != h.Id)
        {
            Correct(h);
            return;
        }
        int x = h.X, y = h.Y, direction;
        bool fine;
        if (w.Mode == 9)
        {
            int code = w.Direction % 24;
            x += RideX[code];
            y += RideY[code];
            // A gallop crosses the cell between: both must be free.
            fine = Walkable(h.Map, h.X + RideX[code] / 2, h.Y + RideY[code] / 2) && Walkable(h.Map, x, y);
            direction = w.Direction;
        }
        else
        {
            direction = w.Direction & 7;
            x += DX[direction];
            y += DY[direction];
            fine = Walkable(h.Map, x, y);
        }
        if (!fine)
        {
            Refuse(h.Name + " refused a step onto " + x + "," + y);
            Correct(h);
            return;
        }
        h.X = x;
        h.Y = y;
        h.Direction = w.Mode == 9 ? h.Direction : direction;
        Moved(h.Id, h.Map, x, y, ServerMessages.Walk(h.Id, (byte)direction, w.Mode), () => SpawnOf(h));
        Look(h);
    }

    /// <summary>Puts the client's hero back on the cell the realm has for it.</summary>
    private static void Correct(Walker h) => h.Send!(Act(h.Id, h.Map, Cell(h.X, h.Y), DataAction.NewCoordinates));

    private void OnAction(Walker h, ClientMessages.Action a)
    {
        MarketAction(h, a);
        SocietyAction(h, a);
        switch ((DataAction)a.Type)
        {
            case DataAction.SetLocation:
                h.Send!(Act(h.Id, h.Map, Cell(h.X, h.Y), DataAction.SetLocation));
                h.Send!(Update(h.Id, (UpdatePacket.MaxLife, (ulong)h.MaxLife), (UpdatePacket.Life, (ulong)h.Life),
                    (UpdatePacket.MaxMana, (ulong)h.MaxMana), (UpdatePacket.Mana, (ulong)h.Mana), (UpdatePacket.Stamina, (ulong)h.Stamina)));
                break;
            case DataAction.GetSurroundings:
            case DataAction.Teleport:
                Surroundings(h);
                break;
            case DataAction.ConfirmSkills:
                foreach (var (id, level) in h.Skills) h.Send!(ServerMessages.Skill(id, level, 0));
                break;
            case DataAction.ChangePkMode when a.Data1 <= 3:
                h.PkMode = (byte)a.Data1;
                h.Send!(Act(h.Id, a.Data1, 0, DataAction.ChangePkMode));
                break;
            case DataAction.Jump:
                OnJump(h, (int)(a.Data1 & 0xFFFF), (int)(a.Data1 >> 16), (int)(a.Data2 & 0xFFFF), (int)(a.Data2 >> 16));
                break;
            case DataAction.UsePortal:
                OnPortal(h, (int)(a.Data1 & 0xFFFF), (int)(a.Data1 >> 16));
                break;
            case DataAction.Revive:
                OnRevive(h, a.Data1 == 1);
                break;
        }
    }

    private void OnJump(Walker h, int x, int y, int fromX, int fromY)
    {
        if (h.Dead || fromX != h.X || fromY != h.Y || Chebyshev(x, y, h.X, h.Y) > JumpRange || !Walkable(h.Map, x, y))
        {
            Refuse(h.Name + " refused a jump to " + x + "," + y);
            Correct(h);
            return;
        }
        var jump = Act(h.Id, Cell(x, y), Cell(h.X, h.Y), DataAction.Jump);
        h.X = x;
        h.Y = y;
        // The client knows its own jump; the echo is what every real server sends back.
        h.Send!(jump);
        Moved(h.Id, h.Map, x, y, jump, () => SpawnOf(h));
        Look(h);
    }

    private void OnPortal(Walker h, int x, int y)
    {
        var map = _maps[h.Map];
        if (h.Dead || map.Portal != (x, y) || Chebyshev(x, y, h.X, h.Y) > 1)
        {
            Refuse(h.Name + " refused at the portal " + x + "," + y);
            return;
        }
        foreach (var other in Clients)
            if (other.Id != h.Id && other.Seen.Remove(h.Id)) other.Send!(Act(h.Id, 0, 0, DataAction.RemoveEntity));
        h.Map = map.PortalTo;
        (h.X, h.Y) = map.Arrival;
        h.Seen.Clear();
        Said?.Invoke(h.Name + " goes through the portal to " + h.Map + " " + h.X + "," + h.Y);
        h.Send!(Act(h.Id, h.Map, Cell(h.X, h.Y), DataAction.Teleport));
        Moved(h.Id, h.Map, h.X, h.Y, Act(h.Id, Cell(h.X, h.Y), Cell(h.X, h.Y), DataAction.Jump), () => SpawnOf(h));
    }

    /// <summary>The realm's own player walks its round, one step every 1.2 s.</summary>
    private void StepWanderer()
    {
        var w = _wanderer;
        if (_now < w.NextStep) return;
        w.NextStep = _now + 1.2;
        var (tx, ty) = Round[w.Leg];
        if ((w.X, w.Y) == (tx, ty))
        {
            w.Leg = (w.Leg + 1) % Round.Length;
            (tx, ty) = Round[w.Leg];
        }
        int d = StepDirection(Math.Sign(tx - w.X), Math.Sign(ty - w.Y));
        if (d < 0) return;
        w.X += DX[d];
        w.Y += DY[d];
        w.Direction = d;
        Moved(w.Id, w.Map, w.X, w.Y, ServerMessages.Walk(w.Id, (byte)d, 1), () => SpawnOf(w));
    }

    /// <summary>Seconds after its last blow, given or taken, before a hero's life starts to come back.</summary>
    public const double RecoverAfter = 5;

    /// <summary>
    /// While a hero lives, stamina comes back 5 points a second, and out of a fight (<see
    /// cref="RecoverAfter"/> without a blow) life a twentieth of its maximum a second; each second's
    /// gain goes out as one update.
    /// </summary>
    private void Rest(Walker h)
    {
        bool tired = h.Stamina < 100, hurt = h.Life < h.MaxLife && _now - h.FoughtAt >= RecoverAfter;
        if (h.Dead || !(tired || hurt) || _now < h.NextRest) return;
        h.NextRest = _now + 1;
        var records = new List<(uint, ulong)>(2);
        if (tired)
        {
            h.Stamina = Math.Min(100, h.Stamina + 5);
            records.Add((UpdatePacket.Stamina, (ulong)h.Stamina));
        }
        if (hurt)
        {
            h.Life = Math.Min(h.MaxLife, h.Life + Math.Max(1, h.MaxLife / 20));
            records.Add((UpdatePacket.Life, (ulong)h.Life));
        }
        h.Send?.Invoke(Update(h.Id, [.. records]));
    }

    // ---- the NPC ----

    /// <summary>An NPC tapped: the one the hero now talks to, whose dialog answers go to it.</summary>
    private void Activate(Walker h, uint npc)
    {
        _talkingTo[h.Id] = npc;
        if (npc == RoadGuideId) OnGuide(h);
        else OnNpc(h, npc);
    }

    private void Answered(Walker h, ClientMessages.NpcAnswer a)
    {
        if (_talkingTo.GetValueOrDefault(h.Id) == RoadGuideId) OnGuideAnswer(h, a);
        else OnAnswer(h, a);
    }

    private readonly Dictionary<uint, uint> _talkingTo = [];

    private void OnNpc(Walker h, uint npc)
    {
        if (MarketNpcTalk(h, npc)) return;
        if (npc != NpcId || h.Map != _npc.Map || Chebyshev(h.X, h.Y, _npc.X, _npc.Y) > 18) return;
        h.Send!(ServerMessages.NpcDialog(NpcId, 0, 1, "Welcome to Ziva Rovu, " + h.Name + ". The birds east of here have grown bold."));
        h.Send!(ServerMessages.NpcDialog(NpcId, 1, 2, "Where does the portal lead?"));
        h.Send!(ServerMessages.NpcDialog(NpcId, 2, 2, "May I tell you my name?"));
        h.Send!(ServerMessages.NpcDialog(NpcId, 255, 2, "Farewell."));
        h.Send!(ServerMessages.NpcDialog(NpcId, 0, 100));
        ElderSpoken(h);
    }

    // The Elder's pages: the portal's answer, or a name asked for in an answer field and remembered.
    private void OnAnswer(Walker h, ClientMessages.NpcAnswer a)
    {
        switch (a.Linkback)
        {
            case 1:
                h.Send!(ServerMessages.NpcDialog(NpcId, 0, 1, "To Castle City, beyond the eastern road."));
                h.Send!(ServerMessages.NpcDialog(NpcId, 255, 2, "Thank you."));
                break;
            case 2:
                h.Send!(ServerMessages.NpcDialog(NpcId, 0, 1, "Names matter here. "));
                h.Send!(ServerMessages.NpcDialog(NpcId, 0, 1, "What shall Ziva Rovu call you?"));
                h.Send!(ServerMessages.NpcDialog(NpcId, 3, 3, "Tell him"));
                h.Send!(ServerMessages.NpcDialog(NpcId, 255, 2, "Never mind."));
                break;
            case 3 when a.Input.Length > 0:
                Said?.Invoke(h.Name + " tells the Elder the name " + a.Input);
                h.Send!(ServerMessages.NpcDialog(NpcId, 0, 1, "Well met, " + a.Input + ". Ziva Rovu will remember."));
                h.Send!(ServerMessages.NpcDialog(NpcId, 255, 2, "Thank you."));
                break;
            default:
                return;
        }
        h.Send!(ServerMessages.NpcDialog(NpcId, 0, 100));
    }
}
