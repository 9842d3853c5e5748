using System.Buffers.Binary;
using System.Diagnostics;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Net.Connection;

public class GameClientSendingTests
{
    private static readonly TimeSpan Bound = TestLink.Bound;

    private static ushort TypeOf(byte[] f) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));

    private static void Ping(GameClient client, int i) =>
        client.SendPacket(Msg.ItemAction, (uid: 77u, stamp: (uint)i), static (w, s) => ItemActionPacket.Write(w, s.uid, 0, ItemAction.Ping, 0, s.stamp));

    private static void Step(GameClient client, int i) =>
        client.SendPacket(Msg.Walk, i, static (w, n) => WalkPacket.Write(w, 77, n & 7, 0));

    [Fact]
    public async Task SteadySendsAllocateNothingOnTheSendingThread()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        int observed = 0;
        client.Sent = (_, f) => observed += f.Length; // the app always watches what it sends
        client.HeartbeatUid = 77;
        // The realm talks all the while, as a living world does: a send then often follows bytes
        // the network thread has just received.
        using var stop = new CancellationTokenSource();
        var chatter = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                session.Send([8, 0, 0xEC, 0x03, 1, 2, 3, 4]);
                await Task.Delay(1);
            }
        });
        // A frame's sends are written long before the next frame's: each frame here waits for the
        // network thread as a real one would, so the buffers are back in the pool when it sends.
        void Frame(int i)
        {
            long written = client.FramesOut + 2;
            while (client.TryDequeue(out _)) { }
            Ping(client, i);
            Step(client, i);
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (client.FramesOut < written)
            {
                if (Stopwatch.GetTimestamp() > until) throw new TimeoutException("the network thread wrote nothing");
                Thread.Yield();
            }
        }
        for (int i = 0; i < 50; i++) Frame(i);

        const int Frames = 300;
        long bytes = SteadyAllocations.Bytes(Frames, Frame);

        stop.Cancel();
        await chatter;
        Assert.Equal(0, bytes);
        Assert.True(observed > 0);
        // Every frame went out whole: the test realm reads each one under the running cipher.
        using var timer = new CancellationTokenSource(Bound);
        while (client.FramesOut < 100 + 2 * Frames) await Task.Delay(2, timer.Token);
        await session.WaitForFrameAsync(f => TypeOf(f) == WireOstra.WalkType && f[4] == 7, Bound);
        Assert.Empty(session.Violations);
    }

    [Fact]
    public async Task QueuedFramesKeepTheirBytesWhileTheSocketIsSlow()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        using var gate = new ManualResetEventSlim();
        // The realm stops reading at the first frame, so the socket's buffers fill and the frames
        // after them wait in the outbox, each in a pooled buffer of its own.
        session.FrameReceived = (_, f) => { if (TypeOf(f) == 1004) gate.Wait(Bound); };

        const int Count = 2200, Body = 8000;
        void Send(int i) => client.SendPacket(1004, i, static (w, n) =>
        {
            w.Write(n);
            for (int k = 0; k < Body - 4; k++) w.Write((byte)(n + k));
        });
        for (int i = 0; i < 2000; i++) Send(i);
        // Once the network thread is stuck in a write, the next frames rent whatever the pool holds:
        // a buffer given back before its write would be overwritten under it.
        long written;
        do
        {
            written = client.FramesOut;
            await Task.Delay(100);
        }
        while (client.FramesOut != written);
        Assert.True(written < 2000, "every frame was written before the realm read any");
        for (int i = 2000; i < Count; i++) Send(i);
        gate.Set();

        await session.WaitForFrameAsync(f => TypeOf(f) == 1004 && BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)) == Count - 1, TimeSpan.FromSeconds(60));
        var frames = session.Received.Where(f => TypeOf(f) == 1004).ToList();
        Assert.Equal(Count, frames.Count);
        for (int i = 0; i < Count; i++)
        {
            var f = frames[i];
            Assert.Equal(4 + Body, f.Length);
            Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
            for (int k = 0; k < Body - 4; k++)
                if (f[8 + k] != (byte)(i + k)) Assert.Fail("frame " + i + " differs at byte " + (8 + k));
        }
        Assert.Empty(session.Violations);
    }

    [Fact]
    public async Task ASendFromInsideTheObserverGetsAWriterOfItsOwn()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        client.Sent = (t, _) => { if (t == 1004) client.SendPacket(2030, w => w.Write(0xBEEFu)); };
        client.SendPacket(1004, w => w.Write(0xCAFEu));
        var outer = await session.WaitForTypeAsync(1004, Bound);
        var inner = await session.WaitForTypeAsync(2030, Bound);
        Assert.Equal(0xCAFEu, BinaryPrimitives.ReadUInt32LittleEndian(outer.AsSpan(4)));
        Assert.Equal(0xBEEFu, BinaryPrimitives.ReadUInt32LittleEndian(inner.AsSpan(4)));
        Assert.Equal([Msg.Connect, (ushort)2030, (ushort)1004], session.Received.Select(TypeOf));
    }
}
