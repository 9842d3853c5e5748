using System.Globalization;
using Varnhold.Core;
using Varnhold.Net.Connection;

namespace Varnhold.App.Controller;

/// <summary>
/// The one way in for received messages: message number -> handlers, offered in the order they
/// were registered until one takes the message. The world controller's features register while
/// the controller is built and the root object registers its own after it, so the world is
/// offered every message first. Main thread only.
/// </summary>
public sealed class MessageRouter
{
    private readonly Dictionary<ushort, List<Entry>> _entries = [];
    private readonly string _owner;

    private readonly record struct Entry(Func<byte[], bool> Handle, bool SkipRejected);

    /// <param name="owner">Names the handlers that skip a rejected frame in the warning they log.</param>
    public MessageRouter(string owner) => _owner = owner;

    /// <summary>A handler that takes every message of the type.</summary>
    /// <param name="skipRejected">
    /// A frame too short or malformed for the handler's reader is skipped with one warning and
    /// counts as taken; without it every failure reaches the caller (the pump logs it).
    /// </param>
    public void Take(ushort type, Action<byte[]> handle, bool skipRejected = true) => Offer(type, f =>
    {
        handle(f);
        return true;
    }, skipRejected);

    /// <summary>A handler that answers whether it took the message; one that did not leaves it to the next.</summary>
    public void Offer(ushort type, Func<byte[], bool> handle, bool skipRejected = true)
    {
        if (!_entries.TryGetValue(type, out var list)) _entries[type] = list = [];
        list.Add(new Entry(handle, skipRejected));
    }

    /// <summary>Offers the message to the type's handlers in order; true when one took it.</summary>
    public bool Route(GamePacket p)
    {
        if (!_entries.TryGetValue(p.Type, out var list)) return false;
        foreach (var entry in list)
            if (entry.SkipRejected ? Guarded(entry.Handle, p) : entry.Handle(p.Data)) return true;
        return false;
    }

    private bool Guarded(Func<byte[], bool> handle, GamePacket p)
    {
        try
        {
            return handle(p.Data);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IndexOutOfRangeException)
        {
            Log.Warning(_owner + ": message " + p.Type.ToString(CultureInfo.InvariantCulture) + " skipped: " + e.Message);
            return true;
        }
    }
}
