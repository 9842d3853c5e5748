namespace Varnhold.App.Controller.Movement;

/// <summary>
/// The cells the realm refused the hero's steps onto since the walk target was set. The realm can
/// hold a cell closed that the map shows open; without this the path would lead onto it again after
/// every correction, and the hero would keep stepping there and being put back for as long as the
/// walk lasts. The path search and the jumps go round these cells.
/// </summary>
internal sealed class StepRefusals
{
    private readonly HashSet<(int X, int Y)> _cells = [];
    private (int FromX, int FromY, int ToX, int ToY)? _last;

    /// <summary>A step or gallop went out from one cell to another.</summary>
    public void Sent(int fromX, int fromY, int toX, int toY) => _last = (fromX, fromY, toX, toY);

    /// <summary>The realm put the hero on a cell: when that is where the last step left from, the step was refused and its cell is remembered.</summary>
    public void Corrected(int x, int y)
    {
        var last = _last;
        _last = null;
        if (last is { } step && step.FromX == x && step.FromY == y) _cells.Add((step.ToX, step.ToY));
    }

    public bool Refused(int x, int y) => _cells.Contains((x, y));

    /// <summary>A blocked test that also holds the refused cells closed.</summary>
    public Func<int, int, bool> Around(Func<int, int, bool> blocked) =>
        _cells.Count == 0 ? blocked : (x, y) => _cells.Contains((x, y)) || blocked(x, y);

    public void Clear()
    {
        _cells.Clear();
        _last = null;
    }
}
