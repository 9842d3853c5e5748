using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

/// <summary>
/// The general action message (1010) routed on by its action: action -> the one handler of the
/// feature that owns it, told whether the action is the hero's own. Unknown actions are ignored.
/// </summary>
public sealed class ActionRouter
{
    private readonly Dictionary<DataAction, Action<ActionPacket, bool>> _handlers = [];

    /// <summary>The handler of an action; an action has one owner.</summary>
    public void On(DataAction action, Action<ActionPacket, bool> handle)
    {
        if (!_handlers.TryAdd(action, handle)) throw new InvalidOperationException("action " + action + " already has a handler");
    }

    public void Route(ActionPacket a, bool own)
    {
        if (_handlers.TryGetValue(a.Action, out var handle)) handle(a, own);
    }
}
