using System.Globalization;
using System.Reflection;
using Varnhold.Core;

namespace Varnhold.Net.Connection;

/// <summary>
/// The one home of the connection's built-in keys, seeds and tables. Every value has a default
/// compiled in here and can be replaced, in this order of precedence, by an environment variable
/// or by an MSBuild property of Varnhold.Net (baked in as assembly metadata):
/// <code>
/// value           environment           build property     form
/// DefaultSeed     VH_NET_SEED           VhNetSeed          ASCII text, 1..72 characters
/// PasswordKey     VH_NET_PASSWORD_KEY   VhNetPasswordKey   32 hexadecimal digits (16 bytes)
/// AuthTable1      VH_NET_AUTH_TABLE1    VhNetAuthTable1    512 hexadecimal digits (256 bytes)
/// AuthTable2      VH_NET_AUTH_TABLE2    VhNetAuthTable2    512 hexadecimal digits (256 bytes)
/// AuthXor         VH_NET_AUTH_XOR       VhNetAuthXor       2 hexadecimal digits (1 byte)
/// </code>
/// An override that does not have its form is logged and the default is kept. Values are read
/// once, on first use. The account server and the test realm must hold the same values.
/// <para>
/// Account-stream cipher tables (chosen once for this system; the account server holds the same):
/// <c>AuthTable1[i] = (i * 167 + 29) mod 256</c>, <c>AuthTable2[i] = ((i * 53 + 101) mod 256) xor 0x5C</c>,
/// <c>AuthXor = 0xA7</c>. Both tables are permutations of 0..255 (the multipliers are odd), so every
/// counter value mixes a different byte in. First entries: AuthTable1 = 1D C4 6B 12 ..., AuthTable2 =
/// 39 C6 93 58 ....
/// </para>
/// Message scramble constants live in the other parts of this class.
/// </summary>
public static partial class NetSettings
{
    public const string BuiltInSeed = "Kw82hPz5mQ0vXe3J";
    public const string BuiltInPasswordKeyHex = "5a1e07c39b24f6d8e0713c9a4b62d5f1";
    public const byte BuiltInAuthXor = 0xA7;

    private static readonly Lazy<string> _seed = new(() =>
        Read("VH_NET_SEED", "VhNetSeed", BuiltInSeed, s => s.Length is >= 1 and <= 72 && s.All(ch => ch < 128)));

    private static readonly Lazy<byte[]> _passwordKey = new(() => ReadHex("VH_NET_PASSWORD_KEY", "VhNetPasswordKey", BuiltInPasswordKeyHex, 16));

    private static readonly Lazy<byte[]> _authTable1 = new(() => ReadHex("VH_NET_AUTH_TABLE1", "VhNetAuthTable1", Hex(BuiltInAuthTable1()), 256));

    private static readonly Lazy<byte[]> _authTable2 = new(() => ReadHex("VH_NET_AUTH_TABLE2", "VhNetAuthTable2", Hex(BuiltInAuthTable2()), 256));

    private static readonly Lazy<byte> _authXor = new(() => ReadHex("VH_NET_AUTH_XOR", "VhNetAuthXor", BuiltInAuthXor.ToString("x2", CultureInfo.InvariantCulture), 1)[0]);

    /// <summary>The 16-character seed whose ASCII bytes key every new game connection until the key exchange.</summary>
    public static string DefaultSeed => _seed.Value;

    /// <summary>The RC5 key of the account request's password field (a copy).</summary>
    public static byte[] PasswordKey => (byte[])_passwordKey.Value.Clone();

    /// <summary>First table of the account-stream cipher, indexed by the counter's low byte (a copy).</summary>
    public static byte[] AuthTable1 => (byte[])_authTable1.Value.Clone();

    /// <summary>Second table of the account-stream cipher, indexed by the counter's high byte (a copy).</summary>
    public static byte[] AuthTable2 => (byte[])_authTable2.Value.Clone();

    /// <summary>The one-byte constant of the account-stream cipher.</summary>
    public static byte AuthXor => _authXor.Value;

    public static byte[] BuiltInAuthTable1()
    {
        var t = new byte[256];
        for (int i = 0; i < 256; i++) t[i] = (byte)(i * 167 + 29);
        return t;
    }

    public static byte[] BuiltInAuthTable2()
    {
        var t = new byte[256];
        for (int i = 0; i < 256; i++) t[i] = (byte)((byte)(i * 53 + 101) ^ 0x5C);
        return t;
    }

    internal static string Read(string env, string metadata, string fallback, Func<string, bool> valid)
    {
        foreach (var (source, value) in Overrides(env, metadata))
        {
            if (valid(value)) return value;
            // The value may be a key: name the source, never the value.
            Log.Warning("NetSettings: ignoring " + source + ": not in the expected form");
        }
        return fallback;
    }

    internal static byte[] ReadHex(string env, string metadata, string fallback, int length)
    {
        string text = Read(env, metadata, fallback, s => TryHex(s, length, out _));
        TryHex(text, length, out var bytes);
        return bytes;
    }

    private static IEnumerable<(string Source, string Value)> Overrides(string env, string metadata)
    {
        string? fromEnv = Environment.GetEnvironmentVariable(env);
        if (!string.IsNullOrEmpty(fromEnv)) yield return (env, fromEnv);
        string? fromBuild = typeof(NetSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == metadata)?.Value;
        if (!string.IsNullOrEmpty(fromBuild)) yield return ("build property " + metadata, fromBuild);
    }

    private static bool TryHex(string text, int length, out byte[] bytes)
    {
        bytes = [];
        text = text.Trim();
        if (text.Length != length * 2) return false;
        try { bytes = Convert.FromHexString(text); }
        catch (FormatException) { return false; }
        return true;
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);
}
