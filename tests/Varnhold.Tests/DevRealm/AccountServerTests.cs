using DevRealm;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.DevRealm;

/// <summary>
/// The realm's account side against fixtures worked out by hand from the request and reply
/// layouts (RC5 with the default password key, then the account stream with the default tables),
/// so a fault shared by the client and the realm cannot hide.
/// </summary>
public class AccountServerTests
{
    // "tester" / "secret1" / "Varnhold" as the 1086 request appears on the wire.
    private const string RequestWire =
        "A4686155E864739937DC0E902BBDC75AEC77891CA63943D568F2059F22B4CE51EB7E801BAD304ADC67F90C9629B3C558E2758F12A43F41DB6EF00B9D20BACC57"
        + "E97C8619A33648D265FF02942FB1CB5EE07B8D10AA3D47D96CF6099326B8C255EF72841FA1344ED06BFD009A2DB7C95CE6798316A83345DF62F40F9124BEC05B"
        + "ED708A1D9F8D3AE201A4FCF08A49337E4FF28E41AE314BDD60FA0D972ABCC659E3768813A53842D46FF1049E21BBCD50EA7D871AAC3749D366F8039528B2C45F"
        + "E1748E11AB3E40DA6DF70A9C27B9C356E8738518A2354FD164FE019B2EB0CA5DE77A8C17A93C46D863F5089225BFC154EE718B1EA03B4DD76AFC07992CB6C853"
        + "1A877DEA35DB9CC718F23729D44238A5138876E3";

    // The accepting reply for account 1000001, game host 127.0.0.1, port 39962, as sent.
    private const string ReplyWire = "5C87D911EE07B4ED36BFE009A1F80F47CD959B237993345D862F50F98382EC15";

    [Fact]
    public void TheRealmDecodesTheWireRequest()
    {
        var wire = Convert.FromHexString(RequestWire);
        new AccountStreamCodec().Decode(wire);
        Assert.Equal(new AccountRequest(1086, "tester", "secret1", "Varnhold"), AccountRequest.Parse(wire));
    }

    [Fact]
    public void TheClientSendsTheWireRequest()
    {
        var request = LoginClient.BuildAccountPacketOstra("tester", "secret1", "Varnhold");
        new AuthCipher().Encrypt(request, request.Length);
        Assert.Equal(RequestWire, Convert.ToHexString(request));
    }

    [Fact]
    public void TheRealmEncodesTheWireReplyAndTheClientReadsIt()
    {
        var reply = AccountServer.BuildReply(1000001, AccountServer.CodeValid, "127.0.0.1", 39962);
        Assert.Equal("20001F0441420F0002000000" + "3132372E302E302E3100000000000000" + "1A9C0000", Convert.ToHexString(reply));
        new AccountStreamCodec().Encode(reply);
        Assert.Equal(ReplyWire, Convert.ToHexString(reply));

        new AuthCipher().Decrypt(reply, reply.Length);
        Assert.Equal(new LoginResult { Accepted = true, AccountId = 1000001, Ticket = 2, GameHost = "127.0.0.1", GamePort = 39962, RawCode = 2 },
            LoginClient.Parse(reply));
    }

    [Theory]
    [InlineData("tester", "secret1", 1000001u, 2u)]
    [InlineData("tester", "Secret1", 0u, 1u)]
    [InlineData("Tester", "secret1", 0u, 57u)]
    [InlineData("", "", 0u, 57u)]
    public void ChecksAccountsAgainstItsOwnList(string account, string password, uint id, uint code)
    {
        var server = new AccountServer(DevAccount.Defaults);
        Assert.Equal((id, code), server.Check(new AccountRequest(1086, account, password, "Varnhold")));
    }

    [Fact]
    public void ARequestNeverShowsItsPassword() =>
        Assert.DoesNotContain("secret1", new AccountRequest(1086, "tester", "secret1", "Varnhold").ToString());
}
