using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// The hero's movement toward its walk target, one step per due time: a planned path around the
// blocked cells and the city gates, jumps along it or straight at the target, gallops of two
// cells while riding, else a walk or run of one cell. Every step is sent and applied at once;
// the view glides the model after it.
public sealed partial class WorldController
{
    public const string RunSetting = "set.run";
    public const string TapJumpSetting = "set.tapJump";

    private int _targetX = -1, _targetY = -1;
    private List<(int X, int Y)>? _path;
    private int _pathToX = -1, _pathToY = -1;
    private int _detour;
    private bool _jumpRejected;
    private bool _straightRejected;
    private float _jumpSentAt = -10, _straightSentAt = -10;
    private readonly List<(int X, int Y, float At)> _ownJumps = [];
    private float _serverMovedAt = -10;
    private float _nextStep;
    private bool _wasRiding;
    private readonly List<Entity> _gates = [];
    private readonly Dictionary<uint, Entity> _seenGates = [];
    private uint _seenGatesMap;
    private int _gatesVersion = -1;
    private bool _autoTestNoJump;

    // The path search's blocked test, made once per map.
    private GameMapData? _blockedMap;
    private Func<int, int, bool>? _mapBlocked, _cellBlocked;

    /// <summary>The walk target, (-1, -1) for none.</summary>
    internal (int X, int Y) WalkTarget => (_targetX, _targetY);

    /// <summary>The planned path, none when not planned.</summary>
    internal IReadOnlyList<(int X, int Y)>? PlannedPath => _path;

    /// <summary>Sets the walk target; the driver steps toward it.</summary>
    public void MoveTo(int x, int y)
    {
        _targetX = x;
        _targetY = y;
        _chasing = false;
        _detour = 0;
        _jumpRejected = _straightRejected = false;
        _path = null;
        ArmPortal(x, y);
        SetStatus("Moving to " + x.ToString(Inv) + ", " + y.ToString(Inv));
    }

    /// <summary>Drops the targets and the queued cast and stops walking; the planned path stays.</summary>
    public void Stop()
    {
        _targets.DropFoes();
        _casts.Drop();
        _targetX = _targetY = -1;
        SetStatus("");
    }

    /// <summary>A tap on the ground or on a portal ring: whatever the hero was after is dropped, then it walks.</summary>
    private void WalkTapped(int x, int y)
    {
        _targets.DropFoes();
        _casts.Drop();
        _pickUid = 0;
        MoveTo(x, y);
    }

    private bool Riding => MoveRules.Riding(World.HeroStatus);

    private static int Setting(string key, int fallback) => AppPrefs.Current.GetInt(key, fallback);

    /// <summary>The gait of the next step: 1 run, 0 walk; sets the hero's step time.</summary>
    internal byte FootMode()
    {
        var (mode, running, step) = MoveRules.Gait(Riding, InCyclone, Setting(RunSetting, 1) == 1);
        World.HeroRunning = running;
        World.HeroStepSeconds = step;
        World.HeroSteps++;
        return mode;
    }

    internal bool MayJump =>
        !_dead && !_jumpRejected && !_autoTestNoJump && !Riding && Setting(TapJumpSetting, 1) == 1 && _targets.AttackTarget == 0 && _casts.Queued == null
        && !MoveRules.Grounded(World.HeroStatus, World.HeroLookface);

    /// <summary>Eight cells, fewer while riding on a known, limited vigor.</summary>
    internal int JumpReach => MoveRules.JumpReach(Riding, UnlimitedVigor, _vigor);

    private bool CanStride => MoveRules.CanStride(Riding, UnlimitedVigor, _vigor);

    /// <summary>The server moved the hero by a jump less than 3 s ago.</summary>
    private bool ServerDriving => Now - _serverMovedAt < 3;

    internal int SteedLineage => MoveRules.SteedLineage(World.Inventory.Worn(12));

    internal int SteedSpeed => CharacterModel.SteedSpeed[SteedLineage];

    internal float StrideInterval => MoveRules.StrideInterval(SteedSpeed, InCyclone);

    internal int VigorCap => MoveRules.VigorCaps[SteedLineage];

    /// <summary>A jump while riding on limited, known vigor costs its rounded length.</summary>
    private void SpendJumpVigor(int x, int y)
    {
        if (!Riding || UnlimitedVigor || _vigor < 0) return;
        _vigor = Math.Max(0, _vigor - MoveRules.JumpVigorCost(x - World.HeroX, y - World.HeroY));
        ShowVigor();
    }

    /// <summary>Remembers an own jump for 3 s so that its echo from the server is not replayed.</summary>
    private void SentJump(int x, int y)
    {
        float now = Now;
        _ownJumps.RemoveAll(j => now - j.At > 3);
        _ownJumps.Add((x, y, now));
        TraceLine("AUTOTEST tx jump to " + x.ToString(Inv) + "," + y.ToString(Inv) + " from " + World.HeroX.ToString(Inv) + ","
            + World.HeroY.ToString(Inv) + " attackTarget=" + _targets.AttackTarget.ToString(Inv));
    }

    private bool OwnJumpEcho(int x, int y)
    {
        float now = Now;
        foreach (var j in _ownJumps)
            if (j.X == x && j.Y == y && now - j.At <= 3) return true;
        return false;
    }

    /// <summary>A correction of the hero's cell: it refuses the jump just sent, or turns the blind step aside.</summary>
    private void OnCorrection()
    {
        float now = Now;
        if (now - _straightSentAt < 1.5f) _straightRejected = true;
        else if (now - _jumpSentAt < 1.5f) _jumpRejected = true;
        else _detour = _detour switch { 0 => 1, 1 => -1, _ => 0 };
    }

    /// <summary>The riding slot's tip: the steed's lineage, its speed and the vigor.</summary>
    internal string RideTip() =>
        "Mounting\nLineage Level: " + SteedLineage.ToString(Inv) + ", add speed " + (SteedSpeed - 100).ToString(Inv) + " %\n" + _hud.VigorTip;

    internal void TickRiding()
    {
        bool riding = Riding;
        if (riding == _wasRiding) return;
        _wasRiding = riding;
        if (riding)
        {
            _path = null;
            SetStatus(UnlimitedVigor ? "Mounted: unlimited vigor." : "Mounted: galloping uses vigor.");
        }
        ShowVigor();
    }

    // ---- blocked cells and gates ----

    /// <summary>The city gates of this map, kept when they leave the view until the map changes.</summary>
    internal List<Entity> Gates()
    {
        if (_gatesVersion == World.Version) return _gates;
        _gatesVersion = World.Version;
        if (World.MapId != _seenGatesMap)
        {
            _seenGates.Clear();
            _seenGatesMap = World.MapId;
        }
        foreach (var e in World.Entities.Values)
            if (e.Gate) _seenGates[e.Id] = e;
        _gates.Clear();
        _gates.AddRange(_seenGates.Values);
        return _gates;
    }

    internal bool GateBlocked(int x, int y)
    {
        foreach (var g in Gates())
            if (Math.Abs(g.X - x) <= 8 && Math.Abs(g.Y - y) <= 8 && TerrainNpc.Blocks(g.Mesh / 10, g.X, g.Y, x, y)) return true;
        return false;
    }

    internal bool CellBlocked(GameMapData map, int x, int y) =>
        x < 0 || y < 0 || x >= map.Width || y >= map.Height || map.Blocked(x, y) || GateBlocked(x, y);

    internal bool CrossesGate(int x0, int y0, int x1, int y1)
    {
        if (Gates().Count == 0) return false;
        int dx = x1 - x0, dy = y1 - y0, n = Math.Max(Math.Abs(dx), Math.Abs(dy));
        for (int k = 1; k <= n; k++)
            if (GateBlocked(x0 + Round((double)dx * k / n), y0 + Round((double)dy * k / n))) return true;
        return false;
    }

    private bool JumpBlocked(GameMapData map, int x0, int y0, int x1, int y1) =>
        CrossesGate(x0, y0, x1, y1) || MapAltitude.JumpTooHigh(map.Name, x0, y0, x1, y1);

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.ToEven);

    // ---- the step kinds ----

    /// <summary>One step along the planned path (planning it first when needed), a jump when allowed.</summary>
    private void FollowPath(GameMapData map, float now)
    {
        int hx = World.HeroX, hy = World.HeroY;
        if (_path == null || _pathToX != _targetX || _pathToY != _targetY
            || (_path.Count > 0 && MapPath.Chebyshev(_path[0].X, _path[0].Y, hx, hy) > 1))
        {
            if (_blockedMap != map)
            {
                _blockedMap = map;
                _mapBlocked = map.Blocked;
                _cellBlocked = (x, y) => CellBlocked(map, x, y);
            }
            _path = MapPath.Find(Gates().Count == 0 ? _mapBlocked! : _cellBlocked!, hx, hy, _targetX, _targetY);
            _pathToX = _targetX;
            _pathToY = _targetY;
            if (Trace)
                TraceLine("AUTOTEST route from " + hx.ToString(Inv) + "," + hy.ToString(Inv) + " to " + _targetX.ToString(Inv) + ","
                    + _targetY.ToString(Inv) + ": " + _path.Count.ToString(Inv) + " cells"
                    + (_path.Count > 0 ? ", ends " + _path[^1].X.ToString(Inv) + "," + _path[^1].Y.ToString(Inv) : ""));
        }
        if (_path.Count == 0)
        {
            _targetX = -1;
            if (_targets.AttackTarget == 0) SetStatus("");
            return;
        }
        if (StraightJump(map, now)) return;
        if (MayJump && PathJump(map, now)) return;

        var first = _path[0];
        int d = Direction.Toward(first.X - hx, first.Y - hy);
        if (d == -1)
        {
            _path = null;
            return;
        }
        if (CanStride && _path.Count >= 2 && MapPath.Chebyshev(_path[1].X, _path[1].Y, hx, hy) == 2)
        {
            var second = _path[1];
            int code = RideCode(second.X - hx, second.Y - hy, d);
            if (code != -1)
            {
                _path.RemoveRange(0, 2);
                Stride(code, second.X, second.Y, now);
                return;
            }
        }
        WalkStep(d, first, now);
    }

    /// <summary>A jump to the farthest clear cell of the path within reach, when it is more than 2 cells away.</summary>
    private bool PathJump(GameMapData map, float now)
    {
        int hx = World.HeroX, hy = World.HeroY;
        int reach = JumpReach;
        int landing = -1;
        for (int i = 0; i < _path!.Count; i++)
        {
            var (x, y) = _path[i];
            if (MapPath.Chebyshev(x, y, hx, hy) > reach) break;
            if (!JumpBlocked(map, hx, hy, x, y)) landing = i;
            else if (landing >= 0) break;
        }
        if (landing < 0) return false;
        var (lx, ly) = _path[landing];
        if (MapPath.Chebyshev(lx, ly, hx, hy) <= 2) return false;
        Leap(lx, ly, now);
        _path.RemoveRange(0, landing + 1);
        return true;
    }

    /// <summary>A jump straight at the walk target when the line to a landing cell is clear.</summary>
    private bool StraightJump(GameMapData map, float now)
    {
        if (!MayJump || _straightRejected || _targets.AttackTarget != 0 || _casts.Queued != null) return false;
        int hx = World.HeroX, hy = World.HeroY;
        int dx = _targetX - hx, dy = _targetY - hy, a = Math.Max(Math.Abs(dx), Math.Abs(dy));
        int reach = JumpReach;
        if (!MoveRules.StraightJumpWorth(a, reach, _path?.Count ?? 0)) return false;
        for (int n = Math.Min(reach, a); n >= MoveRules.ShortestJump; n--)
        {
            var (x, y) = MoveRules.Along(hx, hy, dx, dy, n, a);
            if (CellBlocked(map, x, y) || JumpBlocked(map, hx, hy, x, y)) continue;
            Leap(x, y, now);
            _straightSentAt = now;
            _path = null;
            return true;
        }
        return false;
    }

    /// <summary>Sends a jump and lands the hero at once; the view flies the model.</summary>
    private void Leap(int x, int y, float now)
    {
        Face(x, y);
        SendAction(DataAction.Jump, Cell(x, y), Cell(World.HeroX, World.HeroY));
        _jumpSentAt = now;
        SpendJumpVigor(x, y);
        SentJump(x, y);
        _view.StartJump(World.HeroId, x, y, true);
        World.PlaceHero(World.MapId, x, y);
        _nextStep = now + MoveRules.Paced(JumpInterval, InCyclone);
    }

    /// <summary>One walk or run step onto a neighbouring cell of the path.</summary>
    private void WalkStep(int d, (int X, int Y) cell, float now)
    {
        bool galloping = World.HeroGalloping && CanStride && _path != null && _path.Count > 1;
        World.HeroGalloping = galloping;
        byte mode = FootMode();
        World.HeroDirection = d;
        SendWalk(d, mode);
        World.PlaceHero(World.MapId, cell.X, cell.Y);
        if (_path is { Count: > 0 }) _path.RemoveAt(0);
        _nextStep = now + (galloping ? StrideInterval / 2 : World.HeroStepSeconds);
    }

    private void SendWalk(int direction, byte mode)
    {
        uint hero = World.HeroId;
        Send(Msg.Walk, w => WalkPacket.Write(w, hero, direction, mode));
    }

    /// <summary>The ride code of a two-cell offset; of the two codes of a knight move, the one whose first step is <paramref name="first"/>.</summary>
    public static int RideCode(int dx, int dy, int first) => MoveRules.RideCode(dx, dy, first);

    /// <summary>A gallop of two cells.</summary>
    private void Stride(int code, int x, int y, float now)
    {
        int d = Direction.Toward(Varnhold.Game.World.RideX[code], Varnhold.Game.World.RideY[code]);
        if (d != -1) World.HeroDirection = d;
        SendWalk(code, WalkPacket.Ride);
        World.HeroGalloping = true;
        World.PlaceHero(World.MapId, x, y);
        if (!UnlimitedVigor && _vigor >= StrideVigor)
        {
            _vigor -= StrideVigor;
            ShowVigor();
        }
        _nextStep = now + StrideInterval;
        World.HeroGallopCells = 2.2f / StrideInterval;
    }

    /// <summary>The step when no map is drawn: toward the target without a blocked test, turned aside after refusals.</summary>
    private void BlindStep(int b, int c, float now)
    {
        int hx = World.HeroX, hy = World.HeroY, dx = _targetX - hx, dy = _targetY - hy, diff = b - c;
        if (b >= 3 && MayJump)
        {
            var (x, y) = MoveRules.Along(hx, hy, dx, dy, Math.Min(JumpReach, diff), b);
            Leap(x, y, now);
            return;
        }
        int d = Direction.Toward(dx, dy);
        if (d == -1) return;
        d = (d + _detour + 8) % 8;
        if (diff >= 2 && CanStride && _detour == 0)
        {
            Stride(d, hx + 2 * Direction.DX[d], hy + 2 * Direction.DY[d], now);
            return;
        }
        World.HeroGalloping = false;
        byte mode = FootMode();
        World.HeroDirection = d;
        SendWalk(d, mode);
        World.PlaceHero(World.MapId, hx + Direction.DX[d], hy + Direction.DY[d]);
        _nextStep = now + World.HeroStepSeconds;
    }
}
