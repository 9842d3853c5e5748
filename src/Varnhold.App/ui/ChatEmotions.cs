using System.Globalization;
using System.Text.RegularExpressions;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Chat emotion codes: "#" and exactly two digits, typed as plain text and turned into animated
/// pictures by each client that draws them. Nothing of this travels on the wire. The art of code n
/// is the interface pack's "emotion/" + n (no leading zero), a horizontal strip of square frames.
/// </summary>
public static partial class ChatEmotions
{
    public const int Count = 68;
    public const float FrameSeconds = 0.2f;

    /// <summary>What a drawable code becomes: two invisible letters that reserve the icon's room in the line.</summary>
    public const string Placeholder = "<color=#00000000>MM</color>";

    /// <summary>Where "MM" starts inside <see cref="Placeholder"/>.</summary>
    public const int PlaceholderLetters = 17;

    public static readonly IReadOnlyList<string> Names =
    [
        "Hoho", "No", "Sad", "Depressed", "Shut-up", "Yawn", "Wiggle", "Boxing", "Cry", "Angry",
        "Laugh", "<3", "Clap", "Shy", "Cold", "Sweat", "Phantasy", "Excited", "CheerUp", "Surprise",
    ];

    // The strips' paths in the pack, made once: the pack caches each picture by its path.
    static readonly string[] Paths = [.. Enumerable.Range(0, Count).Select(n => "vh/ui/emotion/" + n.ToString(CultureInfo.InvariantCulture))];

    // A whole rich-text tag is consumed before its inside can match a code, so colour values stay.
    [GeneratedRegex("(<[^<>]*>)|#([0-9]{2})")]
    private static partial Regex Code();

    /// <summary>The strip of a code in the pack; none outside 0..67, without a pack or without art.</summary>
    public static ITexture? Art(UiPack? pack, int n) => n is < 0 or >= Count ? null : pack?.Texture(Paths[n]);

    public static int Frames(ITexture? texture) =>
        texture == null ? 0 : Math.Max(1, texture.Width / Math.Max(1, texture.Height));

    /// <summary>Shows the strip's frame for the time on the image; the rect is written only when it changes.</summary>
    public static void ShowFrame(RawImage image, ITexture? texture, float now)
    {
        int frames = Frames(texture);
        int frame = frames < 2 ? 0 : (int)((long)MathF.Floor(now / FrameSeconds) % frames);
        float n = Math.Max(1, frames);
        var rect = new UiRect(frame / n, 0, 1 / n, 1);
        if (image.UvRect != rect)
            image.UvRect = rect;
    }

    /// <summary>
    /// Swaps every drawable code of the line for <see cref="Placeholder"/> and appends its number to
    /// <paramref name="found"/> in reading order. A line without "#" comes back as the same string.
    /// </summary>
    public static string? Encode(string? line, List<int> found, UiPack? pack)
    {
        if (string.IsNullOrEmpty(line) || !line.Contains('#'))
            return line;
        return Code().Replace(line, m =>
        {
            if (m.Groups[1].Success)
                return m.Value;
            int n = (m.Value[1] - '0') * 10 + (m.Value[2] - '0');
            if (Art(pack, n) == null)
                return m.Value;
            found.Add(n);
            return Placeholder;
        });
    }
}
