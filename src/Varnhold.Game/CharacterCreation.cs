using System.Text.RegularExpressions;
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>The hero-name rule and the body of the register message.</summary>
public static partial class CharacterCreation
{
    public const int MinNameLength = 4;
    public const int MaxNameLength = 15;
    public static readonly IReadOnlyList<ushort> MaleMeshes = [1003, 1004];
    public static readonly IReadOnlyList<ushort> FemaleMeshes = [2001, 2002];

    /// <summary>4..16 ASCII letters and digits, matched against the whole text ("$" would let a trailing newline through).</summary>
    public const string NamePattern = @"\A[a-zA-Z0-9]{4,16}\z";

    private const int FieldSize = 16;

    [GeneratedRegex(NamePattern)]
    private static partial Regex NameRule();

    /// <summary>Null when the name may be used, else the message to show.</summary>
    public static string? ValidateName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !NameRule().IsMatch(name) || name.Length > MaxNameLength)
            return "Name must be 4-15 letters or digits.";
        if (name.ToLowerInvariant().Contains("admin")) return "That name is not allowed.";
        return null;
    }

    /// <summary>The 51-byte body of message 1001: three 16-byte ASCII fields, the mesh and the profession.</summary>
    public static void WriteRegister(PacketWriter w, string? account, string? charName, string? password, ushort mesh, StartClass profession)
    {
        WriteField(w, account);
        WriteField(w, charName);
        WriteField(w, password);
        w.Write(mesh);
        w.Write((byte)profession);
    }

    private static void WriteField(PacketWriter w, string? text)
    {
        var bytes = MessageBytes.AsciiLimited(text, FieldSize);
        w.Write(bytes);
        w.Zeros(FieldSize - bytes.Length);
        // One of the fields is the password: leave no copy of it behind.
        Array.Clear(bytes);
    }
}
