/*
 * Feeds MessageRouter and ActionRouter tiny hand-made messages and checks which handlers hear
 * them. Handlers append to a list, so both the order and the silence of the rest are visible.
 * Route's result tells whether some handler took the message, and failures show up either as a
 * logged warning or as an exception from Route.
 */
using Varnhold.App.Controller;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>The one way in for received messages: handlers in registration order, and the two ways a handler's failure ends.</summary>
public sealed class MessageRouterTests
{
    /// <summary>
    /// The type stands at offset 2, low byte first, where ControllerRig.Deliver also reads it: 7
    /// gives the bytes 4, 0, 7, 0.
    /// </summary>
    private static GamePacket Frame(ushort type) => new(type, new byte[] { 4, 0, (byte)type, (byte)(type >> 8) });

    [Fact]
    public void HandlersAreOfferedInRegistrationOrderUntilOneTakesTheMessage()
    {
        var router = new MessageRouter("World");
        var heard = new List<string>();
        router.Offer(7, _ =>
        {
            heard.Add("declines");
            return false;
        });
        router.Take(7, _ => heard.Add("takes"));
        router.Take(7, _ => heard.Add("never"));
        router.Take(8, _ => heard.Add("other type"));
        Assert.True(router.Route(Frame(7)));
        Assert.Equal(["declines", "takes"], heard);
        Assert.False(router.Route(Frame(9)));
    }

    [Fact]
    public void AFrameAReaderRejectsIsSkippedWithOneWarningWhileOtherFailuresReachTheCaller()
    {
        var warnings = new SyncList<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            // Filtering on level and message number keeps unrelated log lines out of the exact
            // comparison below.
            if (level == LogLevel.Warning && line.Contains("message 7", StringComparison.Ordinal)) warnings.Add(line);
        });
        var router = new MessageRouter("World");
        router.Take(7, _ => throw new InvalidDataException("short frame"));
        router.Take(6, _ => throw new InvalidOperationException("broken"), skipRejected: false);
        // The same exception as for type 7, so only skipRejected decides between a warning and a
        // throw.
        router.Take(5, _ => throw new InvalidDataException("short frame"), skipRejected: false);
        Assert.True(router.Route(Frame(7)));
        Assert.Equal(["World: message 7 skipped: short frame"], warnings);
        Assert.Throws<InvalidOperationException>(() => router.Route(Frame(6)));
        Assert.Throws<InvalidDataException>(() => router.Route(Frame(5)));
    }

    [Fact]
    public void AnActionHasOneOwnerAndUnknownActionsAreIgnored()
    {
        var actions = new ActionRouter();
        var heard = new List<(DataAction, bool)>();
        actions.On(DataAction.Jump, (a, own) => heard.Add((a.Action, own)));
        // The second registration throws at once and leaves the first handler in place, which is
        // why Jump is heard exactly once below.
        Assert.Throws<InvalidOperationException>(() => actions.On(DataAction.Jump, (_, _) => { }));
        actions.Route(new ActionPacket { Action = DataAction.Jump }, true);
        actions.Route(new ActionPacket { Action = DataAction.Mine }, false);
        Assert.Equal([(DataAction.Jump, true)], heard);
    }
}
