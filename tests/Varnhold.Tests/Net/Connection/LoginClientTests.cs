/*
 * Checks the account login from packet bytes up to a full exchange with an in-process realm. The
 * lower tests rebuild the request packets, the stream cipher and the reply layout by hand and
 * compare them with what the client code gives. The upper ones run LoginAsync against a realm or a
 * bare listener, with faults set before the login starts. Both directions of the cipher keep a
 * running position, so the two ends must process the same bytes in the same order.
 */
using System.Buffers.Binary;
using System.Text;
using DevRealm;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class LoginClientTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Zero-pads or cuts the text to the width. A text that fills the field leaves no terminating
    /// zero.
    /// </summary>
    private static byte[] Field(string text, int width)
    {
        var b = new byte[width];
        Encoding.ASCII.GetBytes(text).AsSpan(0, Math.Min(width, text.Length)).CopyTo(b);
        return b;
    }

    /// <summary>
    /// Pads or cuts to 16 bytes before encrypting, so characters past the sixteenth do not affect
    /// the result.
    /// </summary>
    private static byte[] Rc5Field(string password)
    {
        var b = Field(password, 16);
        new Rc5(NetSettings.PasswordKey).Encrypt(b, 0, 16);
        return b;
    }

    [Fact]
    public void OstraRequestIsByteExact()
    {
        // Header 0x0114 (276) and 0x043E (1086), then account at 4, encrypted password at 132, 112
        // zero bytes at 148 and server name at 260.
        byte[] expected =
        [
            0x14, 0x01, 0x3E, 0x04,
            .. Field("tester", 128),
            .. Rc5Field("secret1"),
            .. new byte[112],
            .. Field("Varnhold", 16),
        ];
        Assert.Equal(276, expected.Length);
        Assert.Equal(expected, LoginClient.BuildAccountPacketOstra("tester", "secret1", "Varnhold"));
    }

    [Fact]
    public void ClassicRequestIsByteExact()
    {
        // The short form is 4 + 3 x 16 = 52 (0x34) bytes, type 0x041B (1051), with the account
        // field 16 wide instead of 128.
        byte[] expected = [0x34, 0x00, 0x1B, 0x04, .. Field("tester", 16), .. Rc5Field("secret1"), .. Field("Varnhold", 16)];
        Assert.Equal(expected, LoginClient.BuildAccountPacket("tester", "secret1", "Varnhold"));
    }

    [Fact]
    public void FieldsAreCutAndNonAsciiBecomesQuestionMark()
    {
        // One character more than the wide account field holds; the password and server name below
        // are too long as well, and each must be cut without spilling into its neighbour.
        string name129 = new('n', 129);
        var ostra = LoginClient.BuildAccountPacketOstra(name129, "0123456789abcdefX", "Varnhold-realm-long");
        Assert.Equal(Field(name129, 128), ostra.AsSpan(4, 128).ToArray());
        Assert.Equal(Rc5Field("0123456789abcdef"), ostra.AsSpan(132, 16).ToArray());
        Assert.Equal(Field("Varnhold-realm-l", 16), ostra.AsSpan(260, 16).ToArray());
        Assert.Equal(Field(name129, 16), LoginClient.BuildAccountPacket(name129, "", "").AsSpan(4, 16).ToArray());

        var dst = new byte[6];
        // Offset 1 and width 4 cover bytes 1 to 4, so bytes 0 and 5 must stay as they were.
        LoginClient.WriteFixed(dst, 1, "aé", 4);
        Assert.Equal(new byte[] { 0, (byte)'a', (byte)'?', 0, 0, 0 }, dst);
        // Passes if a null text does not throw; the bytes are not compared.
        LoginClient.WriteFixed(dst, 0, null, 4);
    }

    [Fact]
    public void AuthCipherMatchesTheDescribedTransformAndKeepsCounting()
    {
        var t1 = NetSettings.AuthTable1;
        var t2 = NetSettings.AuthTable2;
        byte k = NetSettings.AuthXor;
        var data = new byte[700];
        new Random(5).NextBytes(data);
        var cipher = new AuthCipher();
        var got = (byte[])data.Clone();
        // Split at 300 on purpose: the second call must go on at position 300, with t1[44] and
        // t2[1], not start again at 0.
        cipher.Encrypt(got, 300);
        var tail = got[300..];
        cipher.Encrypt(tail, tail.Length);
        tail.CopyTo(got, 300);
        for (int c = 0; c < data.Length; c++)
        {
            // The low byte of the position picks from the first table and the next byte from the
            // second, so 700 bytes reach t2[2].
            int x = data[c] ^ t1[c % 256] ^ t2[c / 256];
            // Swaps the two halves of the byte, so 0x3A becomes 0xA3.
            x = ((x & 0x0F) << 4) | (x >> 4);
            Assert.Equal((byte)(x ^ k), got[c]);
        }
        // Both directions run the same transform with their own counters.
        var back = (byte[])data.Clone();
        // Decrypt on the same plain input gives the same output as Encrypt. It therefore does not
        // undo Encrypt; the other end needs the inverse, AccountStreamCodec.
        new AuthCipher().Decrypt(back, back.Length);
        Assert.Equal(got, back);
    }

    [Fact]
    public void RealmCodecIsTheInverseOfTheClientTransformBothWays()
    {
        var data = new byte[600];
        new Random(9).NextBytes(data);
        var client = new AuthCipher();
        var realm = new AccountStreamCodec();
        var wire = (byte[])data.Clone();
        client.Encrypt(wire, wire.Length);
        // Each of the four calls starts its own direction at position 0. If one object shared a
        // counter between directions, the second half would begin at 600 and fail.
        realm.Decode(wire);
        Assert.Equal(data, wire);
        realm.Encode(wire);
        client.Decrypt(wire, wire.Length);
        Assert.Equal(data, wire);
    }

    /// <summary>
    /// 0x102 has the low byte 2 but is refused: acceptance compares the whole number, while RawCode
    /// keeps just the low byte.
    /// </summary>
    public static TheoryData<uint, bool> Codes => new() { { 2, true }, { 1, false }, { 57, false }, { 0x102, false } };

    [Theory]
    [MemberData(nameof(Codes))]
    public void ParseFillsEveryField(uint code, bool accepted)
    {
        // Reply layout: length, type 1055, account id at 4, code at 8, host at 12 and port at 28.
        // The host fills its 16 bytes, so the parser must stop at the field's width and not run on
        // into the port.
        var reply = new byte[32];
        BinaryPrimitives.WriteUInt16LittleEndian(reply, 32);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 1055);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(4), 4242);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(8), code);
        Field("0123456789abcdef", 16).CopyTo(reply, 12);
        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(28), 39962);
        var r = LoginClient.Parse(reply);
        Assert.Equal(new LoginResult { Accepted = accepted, AccountId = 4242, Ticket = code, GameHost = "0123456789abcdef", GamePort = 39962, RawCode = (byte)code }, r);

        // One byte short, and below a wrong type, both give Unreadable instead of an exception.
        Assert.Equal(LoginResult.Unreadable, LoginClient.Parse(reply.AsSpan(0, 31)));
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 1056);
        Assert.Equal(LoginResult.Unreadable, LoginClient.Parse(reply));
        Assert.False(LoginResult.Unreadable.Accepted);
    }

    [Theory]
    [InlineData("tester", "secret1", true, 1000001u, 2u)]
    [InlineData("tester", "wrong", false, 0u, 1u)]
    [InlineData("nobody", "secret1", false, 0u, 57u)]
    public async Task LoginAgainstTheRealm(string account, string password, bool accepted, uint id, uint code)
    {
        await using var realm = new Realm().Start();
        var result = await new LoginClient("127.0.0.1", realm.Accounts.Port).LoginAsync(account, password, "Varnhold").WaitAsync(Bound);
        Assert.Equal(accepted, result.Accepted);
        Assert.Equal(id, result.AccountId);
        // The code is returned as Ticket even on a refusal: 1 for a wrong password and 57 for an
        // unknown account in these rows.
        Assert.Equal(code, result.Ticket);
        Assert.Equal("127.0.0.1", result.GameHost);
        Assert.Equal(realm.Game.Port, result.GamePort);
        var seen = Assert.Single(realm.Accounts.Requests);
        // The realm decodes the request itself, so this also proves that cipher and password
        // encryption agree on both ends.
        Assert.Equal(new AccountRequest(1086, account, password, "Varnhold"), seen);
        Assert.Equal(accepted, realm.Accounts.WasIssued(1000001));
    }

    [Fact]
    public async Task AReplySplitOverTwoReadsIsStillAccepted()
    {
        await using var realm = new Realm().Start();
        // The client has to keep reading until the reply is complete instead of parsing what the
        // first read returned.
        realm.Accounts.Fault = AccountFault.SplitReply;
        var result = await new LoginClient("127.0.0.1", realm.Accounts.Port).LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound);
        Assert.True(result.Accepted);
        Assert.Equal(1000001u, result.AccountId);
    }

    [Theory]
    [InlineData(AccountFault.ShortReply)]
    [InlineData(AccountFault.CloseAtOnce)]
    public async Task AReplyCutShortIsARefusal(AccountFault fault)
    {
        await using var realm = new Realm().Start();
        realm.Accounts.Fault = fault;
        var result = await new LoginClient("127.0.0.1", realm.Accounts.Port).LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound);
        // A connection that ends early is reported as a result, not thrown, unlike the time-outs
        // below.
        Assert.Equal(LoginResult.Unreadable, result);
    }

    [Fact]
    public async Task ASecondLoginContinuesBothCipherCounters()
    {
        // One realm-side codec serves both connections, so it only understands a client whose
        // counters run on from the first login instead of starting again at 0.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var codec = new AccountStreamCodec();
            var requests = new List<byte[]>();
            // Serves one connection: decodes the request in place, keeps it for the comparison,
            // then encodes and sends the reply.
            async Task Serve(uint accountId)
            {
                using var peer = await listener.AcceptTcpClientAsync();
                var stream = peer.GetStream();
                var request = new byte[LoginClient.OstraLength];
                await stream.ReadExactlyAsync(request);
                codec.Decode(request);
                requests.Add(request);
                var reply = AccountServer.BuildReply(accountId, LoginClient.ResponseValid, "127.0.0.1", 39962);
                codec.Encode(reply);
                await stream.WriteAsync(reply);
            }

            // Created once, outside the loop, since its counters must carry over: the second
            // request starts at position 276.
            var client = new LoginClient("127.0.0.1", port);
            foreach (uint id in new uint[] { 7001, 7002 })
            {
                // Started before the login, and awaited after it so that a failure on the serving
                // side is not lost.
                var served = Serve(id);
                var result = await client.LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound);
                await served.WaitAsync(Bound);
                Assert.True(result.Accepted);
                Assert.Equal(id, result.AccountId);
            }
            var plain = LoginClient.BuildAccountPacketOstra("tester", "secret1", "Varnhold");
            // Both requests decode to the same plain packet, though their bytes on the wire were
            // made at different cipher positions.
            Assert.All(requests, r => Assert.Equal(plain, r));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task AnUnansweredConnectTimesOutWithTheSameError()
    {
        var (listener, filler, port) = TestLink.Unanswering();
        using var _ = listener;
        using var __ = filler;
        // Timeout covers the connect as well as the wait for a reply, so both failures carry the
        // same text.
        var client = new LoginClient("127.0.0.1", port) { Timeout = TimeSpan.FromMilliseconds(300) };
        var e = await Assert.ThrowsAsync<TimeoutException>(() => client.LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound));
        Assert.Equal("Login timed out after 0.3 s", e.Message);
    }

    [Fact]
    public async Task ASilentServerTimesOutWithAClearError()
    {
        await using var realm = new Realm().Start();
        realm.Accounts.Fault = AccountFault.Silent;
        // Here the connection is made and no reply follows, so it is the read that must run out of
        // time.
        var client = new LoginClient("127.0.0.1", realm.Accounts.Port) { Timeout = TimeSpan.FromMilliseconds(300) };
        var e = await Assert.ThrowsAsync<TimeoutException>(() => client.LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound));
        Assert.Equal("Login timed out after 0.3 s", e.Message);
    }
}
