using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Combat;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Movement;

/// <summary>
/// The hero's movement toward its walk target, one step per due time: a planned path around the
/// blocked cells and the city gates, jumps along it or straight at the target, gallops of two
/// cells while riding, else a walk or run of one cell. Every step is sent and applied to the
/// world at once; the view glides the model after it. Also the server's refusals of jumps and
/// steps, and the echoes of the hero's own jumps.
/// </summary>
internal sealed class HeroMovement
{
    public const string RunSetting = "set.run";
    public const string TapJumpSetting = "set.tapJump";

    private readonly ControllerContext _ctx;
    private readonly Riding _riding;
    private readonly GateMap _gates;
    private readonly Targeting _targets;
    private readonly CastQueue _casts;
    private readonly Death _death;
    private int _targetX = -1, _targetY = -1;
    private List<(int X, int Y)>? _path;
    private int _pathToX = -1, _pathToY = -1;
    private int _detour;
    private bool _jumpRejected, _straightRejected;
    private float _jumpSentAt = -10, _straightSentAt = -10;
    private readonly List<(int X, int Y, float At)> _ownJumps = [];
    private readonly StepRefusals _refused = new();
    private float _serverMovedAt = -10;
    private float _nextStep;
    private bool _wasRiding;
    private bool _noJumps;

    public HeroMovement(ControllerContext ctx, Riding riding, GateMap gates, Targeting targets, CastQueue casts, Death death)
    {
        (_ctx, _riding, _gates, _targets, _casts, _death) = (ctx, riding, gates, targets, casts, death);
    }

    /// <summary>A new walk target was set (x, y): a walk ending near a portal arms it.</summary>
    public event Action<int, int>? TargetSet;

    private Game.World World => _ctx.World;

    /// <summary>The walk target, (-1, -1) for none.</summary>
    public (int X, int Y) WalkTarget => (_targetX, _targetY);

    public bool Walking => _targetX >= 0;

    /// <summary>The planned path, none when not planned.</summary>
    public IReadOnlyList<(int X, int Y)>? PlannedPath => _path;

    /// <summary>The walk target follows a foe.</summary>
    public bool Chasing { get; private set; }

    /// <summary>The server moved the hero by a jump less than 3 s ago.</summary>
    public bool ServerDriving => _ctx.Now - _serverMovedAt < 3;

    public bool MayJump =>
        !_death.Dead && !_jumpRejected && !_noJumps && !_riding.Mounted && _ctx.Setting(TapJumpSetting, 1) == 1 && _targets.AttackTarget == 0
        && _casts.Queued == null && !MoveRules.Grounded(World.HeroStatus, World.HeroLookface);

    /// <summary>Sets the walk target; the driver steps toward it.</summary>
    public void MoveTo(int x, int y)
    {
        _targetX = x;
        _targetY = y;
        Chasing = false;
        _detour = 0;
        _jumpRejected = _straightRejected = false;
        _refused.Clear();
        _path = null;
        TargetSet?.Invoke(x, y);
        _ctx.SetStatus("Moving to " + x.ToString(Inv) + ", " + y.ToString(Inv));
    }

    /// <summary>Drops the targets and the queued cast and stops walking; the planned path stays.</summary>
    public void Stop()
    {
        _targets.DropFoes();
        _casts.Drop();
        _targetX = _targetY = -1;
        _ctx.SetStatus("");
    }

    /// <summary>Walks toward a foe to get it into reach.</summary>
    public void Chase(int x, int y)
    {
        _targetX = x;
        _targetY = y;
        Chasing = true;
    }

    /// <summary>No walk target any more.</summary>
    public void ClearTarget() => _targetX = _targetY = -1;

    /// <summary>The walk ended (reached, refused, or taken over by a fight or a cast).</summary>
    public void EndWalk() => _targetX = -1;

    public void DropPath() => _path = null;

    public void EndChase() => Chasing = false;

    /// <summary>The test switch that forbids jumps.</summary>
    public void ForbidJumps(bool forbid) => _noJumps = forbid;

    /// <summary>The gait of the next step: 1 run, 0 walk; sets the hero's step time.</summary>
    public byte FootMode()
    {
        var (mode, running, step) = MoveRules.Gait(_riding.Mounted, MoveRules.InCyclone(World.HeroStatus), _ctx.Setting(RunSetting, 1) == 1);
        World.HeroRunning = running;
        World.HeroStepSeconds = step;
        World.HeroSteps++;
        return mode;
    }

    /// <summary>On mounting the planned path is dropped and the rider told what galloping costs; the riding figures follow either way.</summary>
    public void TickRiding()
    {
        bool riding = _riding.Mounted;
        if (riding == _wasRiding) return;
        _wasRiding = riding;
        if (riding)
        {
            _path = null;
            _ctx.SetStatus(_riding.Unlimited ? "Mounted: unlimited vigor." : "Mounted: galloping uses vigor.");
        }
        _riding.ShowVigor();
    }

    /// <summary>A step is due now.</summary>
    public bool StepDue(float now) => _targetX >= 0 && now >= _nextStep;

    /// <summary>One movement step toward the walk target, unless the hero is already within the stop distance.</summary>
    public void Step(float now, int stopDistance)
    {
        int b = _ctx.Distance(_targetX, _targetY);
        if (b <= stopDistance)
        {
            _targetX = -1;
            if (_targets.AttackTarget == 0) _ctx.SetStatus("");
            return;
        }
        if (_ctx.View.Map is { } map) FollowPath(map, now);
        else BlindStep(b, stopDistance, now);
    }

    // ---- the server's answers ----

    /// <summary>
    /// A correction of the hero's cell: it refuses the jump just sent (the straight one only when that
    /// was the last jump), or the step just sent, whose cell the path then goes round, and turns the
    /// blind step aside. The hero stands and is drawn there at once.
    /// </summary>
    public void Corrected(uint map, int x, int y)
    {
        float now = _ctx.Now;
        if (now - _jumpSentAt < 1.5f)
        {
            if (_straightSentAt == _jumpSentAt) _straightRejected = true;
            else _jumpRejected = true;
        }
        else
        {
            _refused.Corrected(x, y);
            _detour = _detour switch { 0 => 1, 1 => -1, _ => 0 };
        }
        World.PlaceHero(map, x, y);
        _ctx.View.SnapHero();
        _path = null;
    }

    /// <summary>The server's jump of the hero to a cell it did not jump to itself: whatever the hero was after is dropped.</summary>
    public void ServerJump(int x, int y)
    {
        Face(x, y);
        _ctx.View.StartJump(World.HeroId, x, y, true);
        World.PlaceHero(World.MapId, x, y);
        _serverMovedAt = _ctx.Now;
        _path = null;
        _targets.DropFoes();
        _targetX = -1;
        _casts.Drop();
    }

    /// <summary>The server's dash of the hero.</summary>
    public void ServerDash(int x, int y)
    {
        Face(x, y);
        _ctx.View.StartDash(World.HeroId, x, y);
        World.PlaceHero(World.MapId, x, y);
        _path = null;
    }

    /// <summary>The server echoes an own jump of the last 3 s to that cell.</summary>
    public bool OwnJumpEcho(int x, int y)
    {
        float now = _ctx.Now;
        foreach (var j in _ownJumps)
            if (j.X == x && j.Y == y && now - j.At <= 3) return true;
        return false;
    }

    /// <summary>The hero turns toward a cell, when it is not the hero's own.</summary>
    public void Face(int x, int y)
    {
        int d = Direction.Toward(x - World.HeroX, y - World.HeroY);
        if (d != -1) World.HeroDirection = d;
    }

    /// <summary>Remembers an own jump for 3 s so that its echo from the server is not replayed.</summary>
    private void SentJump(int x, int y)
    {
        float now = _ctx.Now;
        _ownJumps.RemoveAll(j => now - j.At > 3);
        _ownJumps.Add((x, y, now));
        _ctx.Trace.Write($"tx jump to {x},{y} from {World.HeroX},{World.HeroY} attackTarget={_targets.AttackTarget}");
    }

    // ---- the step kinds ----

    /// <summary>One step along the planned path (planning it first when needed), a jump when allowed.</summary>
    private void FollowPath(GameMapData map, float now)
    {
        int hx = World.HeroX, hy = World.HeroY;
        if (_path == null || _pathToX != _targetX || _pathToY != _targetY
            || (_path.Count > 0 && MapPath.Chebyshev(_path[0].X, _path[0].Y, hx, hy) > 1))
            PlanPath(map, hx, hy);
        if (_path!.Count == 0)
        {
            _targetX = -1;
            if (_targets.AttackTarget == 0) _ctx.SetStatus("");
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
        if (_riding.CanStride && _path.Count >= 2 && MapPath.Chebyshev(_path[1].X, _path[1].Y, hx, hy) == 2)
        {
            var second = _path[1];
            int code = MoveRules.RideCode(second.X - hx, second.Y - hy, d);
            if (code != -1)
            {
                _path.RemoveRange(0, 2);
                Stride(code, second.X, second.Y, now);
                return;
            }
        }
        WalkStep(d, first, now);
    }

    private void PlanPath(GameMapData map, int hx, int hy)
    {
        _path = MapPath.Find(_refused.Around(_gates.Blocked(map)), hx, hy, _targetX, _targetY);
        _pathToX = _targetX;
        _pathToY = _targetY;
        if (_ctx.Tracing)
            _ctx.Trace.Write($"route from {hx},{hy} to {_targetX},{_targetY}: {_path.Count} cells{(_path.Count > 0 ? ", ends " + _path[^1].X.ToString(Inv) + "," + _path[^1].Y.ToString(Inv) : "")}");
    }

    /// <summary>A jump to the farthest clear cell of the path within reach, when it is more than 2 cells away.</summary>
    private bool PathJump(GameMapData map, float now)
    {
        int hx = World.HeroX, hy = World.HeroY;
        int reach = _riding.JumpReach;
        int landing = -1;
        for (int i = 0; i < _path!.Count; i++)
        {
            var (x, y) = _path[i];
            if (MapPath.Chebyshev(x, y, hx, hy) > reach) break;
            if (!_gates.JumpBlocked(map, hx, hy, x, y)) landing = i;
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
        int reach = _riding.JumpReach;
        if (!MoveRules.StraightJumpWorth(a, reach, _path?.Count ?? 0)) return false;
        for (int n = Math.Min(reach, a); n >= MoveRules.ShortestJump; n--)
        {
            var (x, y) = MoveRules.Along(hx, hy, dx, dy, n, a);
            if (_gates.CellBlocked(map, x, y) || _refused.Refused(x, y) || _gates.JumpBlocked(map, hx, hy, x, y)) continue;
            Leap(x, y, now);
            _straightSentAt = now;
            _path = null;
            return true;
        }
        return false;
    }

    /// <summary>Sends a jump and lands the hero at once; the view flies the model.</summary>
    public void Leap(int x, int y, float now)
    {
        Face(x, y);
        _ctx.SendAction(DataAction.Jump, Cell(x, y), Cell(World.HeroX, World.HeroY));
        _jumpSentAt = now;
        _riding.SpendJump(x, y);
        SentJump(x, y);
        _ctx.View.StartJump(World.HeroId, x, y, true);
        World.PlaceHero(World.MapId, x, y);
        _nextStep = now + MoveRules.Paced(MoveRules.JumpInterval, MoveRules.InCyclone(World.HeroStatus));
    }

    /// <summary>One walk or run step onto a neighbouring cell of the path.</summary>
    private void WalkStep(int d, (int X, int Y) cell, float now)
    {
        bool galloping = World.HeroGalloping && _riding.CanStride && _path != null && _path.Count > 1;
        World.HeroGalloping = galloping;
        byte mode = FootMode();
        World.HeroDirection = d;
        SendWalk(d, mode);
        _refused.Sent(World.HeroX, World.HeroY, cell.X, cell.Y);
        World.PlaceHero(World.MapId, cell.X, cell.Y);
        if (_path is { Count: > 0 }) _path.RemoveAt(0);
        _nextStep = now + (galloping ? _riding.StrideInterval / 2 : World.HeroStepSeconds);
    }

    private void SendWalk(int direction, byte mode)
    {
        uint hero = World.HeroId;
        _ctx.Send(Msg.Walk, w => WalkPacket.Write(w, hero, direction, mode));
    }

    /// <summary>A gallop of two cells.</summary>
    private void Stride(int code, int x, int y, float now)
    {
        int d = Direction.Toward(Game.World.RideX[code], Game.World.RideY[code]);
        if (d != -1) World.HeroDirection = d;
        SendWalk(code, WalkPacket.Ride);
        _refused.Sent(World.HeroX, World.HeroY, x, y);
        World.HeroGalloping = true;
        World.PlaceHero(World.MapId, x, y);
        _riding.SpendStride();
        _nextStep = now + _riding.StrideInterval;
        World.HeroGallopCells = 2.2f / _riding.StrideInterval;
    }

    /// <summary>The step when no map is drawn: toward the target without a blocked test, turned aside after refusals.</summary>
    private void BlindStep(int b, int c, float now)
    {
        int hx = World.HeroX, hy = World.HeroY, dx = _targetX - hx, dy = _targetY - hy, diff = b - c;
        if (b >= 3 && MayJump)
        {
            var (x, y) = MoveRules.Along(hx, hy, dx, dy, Math.Min(_riding.JumpReach, diff), b);
            Leap(x, y, now);
            return;
        }
        int d = Direction.Toward(dx, dy);
        if (d == -1) return;
        d = (d + _detour + 8) % 8;
        if (diff >= 2 && _riding.CanStride && _detour == 0)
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
