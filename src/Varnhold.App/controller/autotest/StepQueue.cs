namespace Varnhold.App.Controller.AutoTest;

/// <summary>The developer test mode's queued steps: one runs every 2 s, a script queued on an idle queue waiting one step's time too.</summary>
internal sealed class StepQueue
{
    public const float StepSeconds = 2;

    private readonly Queue<string> _steps = [];
    private float _nextAt;

    public void Enqueue(string step) => _steps.Enqueue(step);

    /// <summary>A script's pieces, queued so that its first never runs at once.</summary>
    public void EnqueueScript(IEnumerable<string> pieces, float now)
    {
        if (_steps.Count == 0) _nextAt = Math.Max(_nextAt, now + StepSeconds);
        foreach (var piece in pieces) _steps.Enqueue(piece);
    }

    /// <summary>No step is queued and the last one ran at least a step's time ago.</summary>
    public bool Idle(float now) => _steps.Count == 0 && now >= _nextAt;

    /// <summary>The next step when one is due, none otherwise.</summary>
    public string? Due(float now)
    {
        if (_steps.Count == 0 || now < _nextAt) return null;
        _nextAt = now + StepSeconds;
        return _steps.Dequeue();
    }
}
