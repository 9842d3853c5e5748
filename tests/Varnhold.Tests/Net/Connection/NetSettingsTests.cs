
/*
 * Pins the network constants the client is built with, and how they are read: built-in values,
 * copies handed to callers, and hex overrides from environment variables that fall back to the
 * default when malformed.
 */
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class NetSettingsTests
{
    [Fact]
    public void DefaultsAreTheBuiltInValues()
    {
        // The test run sets no VH_NET_ overrides, so the compiled-in defaults apply.
        Assert.Equal("Kw82hPz5mQ0vXe3J", NetSettings.DefaultSeed);
        // A changed default breaks the login with a server that holds the old value, so the values
        // are spelled out here.
        Assert.Equal("5AE6AB5F1DD8302001F8C93868BB7228", Convert.ToHexString(NetSettings.PasswordKey));
        Assert.Equal(0xA7, NetSettings.AuthXor);
        Assert.Equal(NetSettings.BuiltInAuthTable1(), NetSettings.AuthTable1);
        Assert.Equal(NetSettings.BuiltInAuthTable2(), NetSettings.AuthTable2);
        Assert.Equal("Kw82hPz5mQ0vXe3J"u8.ToArray(), GameClient.DefaultSeed);
        Assert.Equal("ELKtdmho"u8.ToArray(), GameClient.ClientSeal);
    }

    [Fact]
    public void TheAccountTablesAreTheDocumentedPermutations()
    {
        var t1 = NetSettings.BuiltInAuthTable1();
        var t2 = NetSettings.BuiltInAuthTable2();
        Assert.Equal(new byte[] { 0x1D, 0xC4, 0x6B, 0x12 }, t1[..4]);
        Assert.Equal(new byte[] { 0x39, 0xC6, 0x93, 0x58 }, t2[..4]);
        // 256 distinct bytes in a table mean that each byte value occurs exactly once.
        Assert.Equal(256, t1.Distinct().Count());
        Assert.Equal(256, t2.Distinct().Count());
    }

    [Fact]
    public void CallersGetCopiesOfKeys()
    {
        // Flips a byte in the returned array and reads the property again; a shared array would
        // show the change and spoil the key for other tests.
        NetSettings.PasswordKey[0] ^= 0xFF;
        NetSettings.AuthTable1[0] ^= 0xFF;
        Assert.Equal(0x5A, NetSettings.PasswordKey[0]);
        Assert.Equal(0x1D, NetSettings.AuthTable1[0]);
    }

    [Fact]
    public void AnEnvironmentOverrideWinsAndAMalformedOneIsLoggedWithoutItsValue()
    {
        const string name = "VH_NET_TEST_OVERRIDE";
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.AddSink((_, line) => { lock (lines) lines.Add(line); });
        try
        {
            Environment.SetEnvironmentVariable(name, "c0ffee");
            Assert.Equal(new byte[] { 0xC0, 0xFF, 0xEE }, NetSettings.ReadHex(name, "none", "000000", 3));
            // Non-hex characters make the value malformed, so the three zero bytes of the default
            // come back.
            Environment.SetEnvironmentVariable(name, "c0ffeeXX");
            Assert.Equal(new byte[3], NetSettings.ReadHex(name, "none", "000000", 3));
            lock (lines)
            {
                Assert.Contains(lines, l => l.StartsWith("NetSettings: ignoring " + name));
                // The log names the variable but must not show its content, which may be a key.
                Assert.DoesNotContain(lines, l => l.Contains("c0ffee"));
            }
        }
        finally
        {
            // The environment belongs to the whole process; null removes the variable again.
            Environment.SetEnvironmentVariable(name, null);
        }
    }
}
