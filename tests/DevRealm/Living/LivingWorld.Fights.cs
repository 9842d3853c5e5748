using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace DevRealm.Living;

// Fights: the hero's blows and skills against the monsters, the monsters' wandering and their
// blows against heroes near them, deaths with their loot, pick-ups, and revival.
public sealed partial class LivingWorld
{
    public const int MeleeReach = 2;

    /// <summary>How near its foe must stay for a monster to chase it; farther, the monster lets it go.</summary>
    public const int Aggro = 4;

    /// <summary>How far from home a monster chases; farther it walks back, so the revival point stays quiet.</summary>
    public const int Leash = 4;

    /// <summary>How far from home a monster wanders.</summary>
    public const int Roam = 3;
    public const double StrikeEvery = 1.6;
    public const double StepEvery = 0.8;
    public const double CorpseSeconds = 3;
    public const double RespawnSeconds = 12;

    /// <summary>How long loot lies before the realm takes it away, a little under the time the client keeps an unreported item.</summary>
    public const double DropSeconds = 120;
    public const uint SilverType = 1091020;
    public const uint DeadStatus = 0x420;

    private void OnInteract(Walker h, ClientMessages.Interact i)
    {
        if (h.Dead || i.Attacker != h.Id || i.Type is not (2 or 25)) return;
        if (!_mobs.TryGetValue(i.Target, out var m) || m.Dead || m.Map != h.Map || Chebyshev(m.X, m.Y, h.X, h.Y) > MeleeReach) return;
        uint damage = (uint)(6 + _rng.Next(7));
        ToViewers(m.Map, m.X, m.Y, ServerMessages.Interact(new InteractPacket
        {
            Attacker = h.Id, Target = m.Id, X = (ushort)m.X, Y = (ushort)m.Y, Action = (InteractAction)i.Type, Value = damage,
        }));
        Wound(m, h, damage);
    }

    private void OnMagic(Walker h, ClientMessages.Magic magic)
    {
        if (h.Dead || magic.Attacker != h.Id || !h.Skills.TryGetValue(magic.Skill, out var level) || _skills.Get(magic.Skill, level) is not { } s)
            return;
        if (h.Mana < s.Mana || h.Stamina < s.Stamina)
        {
            string what = h.Mana < s.Mana ? "mana" : "stamina";
            Refuse(h.Name + " has not enough " + what + " for " + s.Name);
            h.Send!(Talk("Not enough " + what + ".", h.Name));
            return;
        }
        var hits = new List<(uint, uint)>();
        var wounded = new List<(Mob, uint)>();
        uint data;
        switch (s.Sort)
        {
            case SkillBook.Attack when _mobs.TryGetValue(magic.Target, out var m) && !m.Dead && m.Map == h.Map
                && Chebyshev(m.X, m.Y, h.X, h.Y) <= Math.Max(1, s.Distance) + 1:
            {
                uint damage = (uint)(20 + 5 * level + _rng.Next(11));
                hits.Add((m.Id, damage));
                wounded.Add((m, damage));
                data = m.Id;
                break;
            }
            case SkillBook.Area:
                foreach (var m in _mobs.Values)
                {
                    if (m.Dead || m.Map != h.Map || Chebyshev(m.X, m.Y, h.X, h.Y) > Math.Max(1, s.Range)) continue;
                    uint damage = (uint)(12 + _rng.Next(7));
                    hits.Add((m.Id, damage));
                    wounded.Add((m, damage));
                }
                data = Cell(h.X, h.Y);
                break;
            case SkillBook.AddMana:
            {
                uint gain = (uint)Math.Min(15 + 10 * level, h.MaxMana - h.Mana + s.Mana);
                h.Mana = Math.Min(h.MaxMana, h.Mana - s.Mana + (int)gain);
                hits.Add((h.Id, gain));
                data = h.Id;
                break;
            }
            default:
                h.Send!(Talk("No target for " + s.Name + ".", h.Name));
                return;
        }
        if (s.Sort != SkillBook.AddMana) h.Mana -= s.Mana;
        h.Stamina -= s.Stamina;
        Said?.Invoke(h.Name + " casts " + s.Name + " on " + hits.Count + " targets");
        ToViewers(h.Map, h.X, h.Y, ServerMessages.SkillEffect(h.Id, data, s.Id, s.Level, hits));
        h.Send!(Update(h.Id, (UpdatePacket.Mana, (ulong)h.Mana), (UpdatePacket.Stamina, (ulong)h.Stamina)));
        foreach (var (m, damage) in wounded) Wound(m, h, damage);
    }

    /// <summary>A monster takes damage from a hero; at 0 it dies and drops its loot.</summary>
    private void Wound(Mob m, Walker by, uint damage)
    {
        m.Life = (int)Math.Max(0, m.Life - damage);
        m.NextStrike = Math.Max(m.NextStrike, _now + 0.5);
        m.Foe = by.Id;
        by.FoughtAt = _now;
        if (m.Life > 0) return;
        m.Dead = true;
        m.Foe = 0;
        m.RemoveAt = _now + CorpseSeconds;
        m.RespawnAt = _now + RespawnSeconds;
        Said?.Invoke(by.Name + " kills " + m.Name + " " + m.Id);
        CountRoadKill(by, m);
        Reward(by, m);
        ToViewers(m.Map, m.X, m.Y, ServerMessages.Interact(new InteractPacket
        {
            Attacker = by.Id, Target = m.Id, X = (ushort)m.X, Y = (ushort)m.Y, Action = InteractAction.Kill, Value = 1,
        }));
        DropAt(m.Map, m.X, m.Y, m.Drop, 0);
        var (sx, sy) = FreeCellBeside(m.Map, m.X, m.Y);
        DropAt(m.Map, sx, sy, SilverType, (uint)(20 + _rng.Next(41)));
    }

    /// <summary>
    /// A kill gives the monster's life in experience; each level the hero passes by the level
    /// table comes with full life, and its viewers see the level-up.
    /// </summary>
    private void Reward(Walker h, Mob m)
    {
        h.Experience += (ulong)m.MaxLife;
        byte was = h.Level;
        for (ulong need = _levels.ToPass(h.Level); need > 0 && h.Experience >= need && h.Level < byte.MaxValue; need = _levels.ToPass(h.Level))
        {
            h.Experience -= need;
            h.Level++;
        }
        if (h.Level == was)
        {
            h.Send!(Update(h.Id, (UpdatePacket.Experience, h.Experience)));
            return;
        }
        h.Life = h.MaxLife;
        Said?.Invoke(h.Name + " reaches level " + h.Level);
        h.Send!(Update(h.Id, (UpdatePacket.Level, h.Level), (UpdatePacket.Experience, h.Experience), (UpdatePacket.Life, (ulong)h.Life)));
        ToViewers(h.Map, h.X, h.Y, Act(h.Id, h.Level, 0, DataAction.Leveled));
    }

    private void DropAt(uint map, int x, int y, uint type, uint silver)
    {
        var d = new GroundDrop(_nextDrop++, type, map, x, y, silver, _now + DropSeconds);
        _drops[d.Uid] = d;
        ToViewers(map, x, y, ServerMessages.GroundItem(d.Uid, type, x, y, 0, 1));
    }

    /// <summary>Loot leaves the ground: everyone on its map is told.</summary>
    private void Vanish(GroundDrop d)
    {
        _drops.Remove(d.Uid);
        foreach (var other in Clients)
            if (other.Map == d.Map) other.Send!(ServerMessages.GroundItem(d.Uid, d.Type, d.X, d.Y, 0, 2));
    }

    /// <summary>Loot that has lain its time goes.</summary>
    private void ExpireDrops()
    {
        foreach (var d in _drops.Values)
            if (_now >= d.Until) _expired.Add(d);
        foreach (var d in _expired) Vanish(d);
        _expired.Clear();
    }

    private readonly List<GroundDrop> _expired = [];

    private (int X, int Y) FreeCellBeside(uint map, int x, int y)
    {
        for (int d = 0; d < 8; d++)
        {
            int nx = x + DX[d], ny = y + DY[d];
            if (Walkable(map, nx, ny) && !_drops.Values.Any(g => g.Map == map && g.X == nx && g.Y == ny)) return (nx, ny);
        }
        return (x, y);
    }

    /// <summary>A monster's turn: its corpse goes, it comes back, it strikes a hero beside it, chases one near it within its leash, walks home, or wanders.</summary>
    private void StepMob(Mob m)
    {
        if (m.Dead)
        {
            if (_now >= m.RemoveAt)
            {
                m.RemoveAt = double.MaxValue;
                foreach (var h in Clients)
                    if (h.Seen.Remove(m.Id)) h.Send!(Act(m.Id, 0, 0, DataAction.RemoveEntity));
            }
            if (_now >= m.RespawnAt)
            {
                m.RespawnAt = double.MaxValue;
                m.Dead = false;
                m.Life = m.MaxLife;
                (m.X, m.Y) = m.Home;
                m.NextMove = m.NextStrike = _now + 1;
                foreach (var h in Clients) See(h, m.Id, m.Map, m.X, m.Y, () => SpawnOf(m), true);
            }
            return;
        }
        var prey = FoeOf(m);
        if (prey != null && Chebyshev(prey.X, prey.Y, m.X, m.Y) <= 1)
        {
            if (_now >= m.NextStrike) Strike(m, prey);
            return;
        }
        if (_now < m.NextMove) return;
        if (prey != null)
        {
            // At the end of its leash it waits there for the hero.
            int dx = Math.Sign(prey.X - m.X), dy = Math.Sign(prey.Y - m.Y);
            m.NextMove = _now + StepEvery;
            if (Chebyshev(m.X + dx, m.Y + dy, m.Home.X, m.Home.Y) <= Leash) StepMobToward(m, dx, dy);
            return;
        }
        if (Chebyshev(m.X, m.Y, m.Home.X, m.Home.Y) > Roam)
        {
            m.NextMove = _now + StepEvery;
            StepMobToward(m, Math.Sign(m.Home.X - m.X), Math.Sign(m.Home.Y - m.Y));
            return;
        }
        m.NextMove = _now + 2.5 + _rng.NextDouble() * 2;
        int d = _rng.Next(8);
        if (Chebyshev(m.X + DX[d], m.Y + DY[d], m.Home.X, m.Home.Y) <= Roam) StepMobToward(m, DX[d], DY[d]);
    }

    /// <summary>
    /// The hero a monster fights: only one that struck it, while that hero lives on its map within
    /// <see cref="Aggro"/>; a foe that dies or gets away is let go (one that leaves the world, at
    /// <see cref="Leave"/>). A hero that never strikes is left alone, standing in its menus or walking past.
    /// </summary>
    private Walker? FoeOf(Mob m)
    {
        if (m.Foe == 0 || !_heroes.TryGetValue(m.Foe, out var h)) return null;
        if (!h.Dead && h.Map == m.Map && Chebyshev(h.X, h.Y, m.X, m.Y) <= Aggro) return h;
        m.Foe = 0;
        return null;
    }

    /// <summary>Makes a monster take a hero for its foe, as a blow from that hero would (tests start a fight the hero did not).</summary>
    public void Provoke(uint mob, uint heroId)
    {
        lock (_gate) _mobs[mob].Foe = heroId;
    }

    private void StepMobToward(Mob m, int dx, int dy)
    {
        int d = StepDirection(dx, dy);
        if (d < 0) return;
        int x = m.X + DX[d], y = m.Y + DY[d];
        if (!Walkable(m.Map, x, y) || _mobs.Values.Any(o => o != m && !o.Dead && o.Map == m.Map && o.X == x && o.Y == y)
            || _heroes.Values.Any(h => h.Map == m.Map && h.X == x && h.Y == y))
            return;
        m.X = x;
        m.Y = y;
        m.Direction = d;
        Moved(m.Id, m.Map, x, y, ServerMessages.Walk(m.Id, (byte)d, 0), () => SpawnOf(m));
    }

    /// <summary>A monster's blow on a hero; a hero at 0 dies.</summary>
    private void Strike(Mob m, Walker h)
    {
        m.NextStrike = _now + StrikeEvery;
        uint damage = (uint)(3 + _rng.Next(5));
        h.Life = (int)Math.Max(0, h.Life - damage);
        h.FoughtAt = _now;
        ToViewers(h.Map, h.X, h.Y, ServerMessages.Interact(new InteractPacket
        {
            Attacker = m.Id, Target = h.Id, X = (ushort)h.X, Y = (ushort)h.Y, Action = InteractAction.Attack, Value = damage,
        }));
        if (h.Life > 0)
        {
            h.Send!(Update(h.Id, (UpdatePacket.Life, (ulong)h.Life)));
            return;
        }
        h.Dead = true;
        Said?.Invoke(m.Name + " kills " + h.Name);
        ToViewers(h.Map, h.X, h.Y, ServerMessages.Interact(new InteractPacket
        {
            Attacker = m.Id, Target = h.Id, X = (ushort)h.X, Y = (ushort)h.Y, Action = InteractAction.Kill,
        }));
        h.Send!(Update(h.Id, (UpdatePacket.Life, 0), (UpdatePacket.StatusEffects, DeadStatus)));
    }

    /// <summary>Revival at the map's revival point; reviving where one fell needs a blessing no hero here has.</summary>
    private void OnRevive(Walker h, bool here)
    {
        if (!h.Dead) return;
        if (here)
        {
            h.Send!(Talk("You are not blessed.", h.Name));
            return;
        }
        h.Dead = false;
        h.Life = h.MaxLife;
        (h.X, h.Y) = _maps[h.Map].Revival;
        Said?.Invoke(h.Name + " revives at " + h.X + "," + h.Y);
        h.Send!(Act(h.Id, h.Map, Cell(h.X, h.Y), DataAction.Teleport));
        h.Send!(Update(h.Id, (UpdatePacket.Life, (ulong)h.Life), (UpdatePacket.StatusEffects, 0)));
        Moved(h.Id, h.Map, h.X, h.Y, Act(h.Id, Cell(h.X, h.Y), Cell(h.X, h.Y), DataAction.Jump), () => SpawnOf(h));
        Look(h);
    }

    private void OnPick(Walker h, ClientMessages.Pick p)
    {
        if (h.Dead || !_drops.TryGetValue(p.Uid, out var d) || d.Map != h.Map || Chebyshev(d.X, d.Y, h.X, h.Y) > 1) return;
        Vanish(d);
        if (d.Silver > 0)
        {
            h.Money += d.Silver;
            h.Send!(Update(h.Id, (UpdatePacket.Money, h.Money)));
            h.Send!(Talk("You picked up " + d.Silver + " silver.", h.Name));
            return;
        }
        uint uid = _nextItem++;
        h.Bag[uid] = d.Type;
        var picked = new ItemInfoPacket { Uid = uid, ItemType = d.Type, Durability = 1, MaxDurability = 1, Action = ItemInfoPacket.AddItem, Location = 0 };
        h.Items[uid] = picked;
        h.Send!(ServerMessages.ItemInfo(picked));
    }

    private void OnItemAction(Walker h, ClientMessages.ItemAction a)
    {
        // The ping is answered as it came, so the client can time the round trip.
        if (a.Type == (uint)ItemAction.Ping) h.Send!(ServerMessages.ItemAction(a.Uid, a.Id, a.Type, a.Timestamp));
        else OnMarketItem(h, a);
    }
}
