using System.Collections;
using System.Globalization;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The model pack: its index (<see cref="ModelIndex"/>), read once, and the model files and
/// textures it names, parsed on first use and cached by path, a failure included (logged once,
/// never retried).
/// </summary>
public sealed class ModelPack : ModelIndex
{
    public const string FileName = "vh-q9.wdf";

    /// <summary>
    /// The most bytes of decoded texture pixels (4 a pixel) the pack keeps. The sample model pack
    /// needs 1.2 MB (97 textures, none above 64 x 64); a full pack's art fits with room to spare,
    /// while a pack whose files state far more pixels than they hold cannot fill the memory.
    /// </summary>
    public const long TextureBudget = 256L << 20;

    private readonly WdfArchive _wdf;
    private readonly long _textureBudget;
    private long _textureBytes;
    private readonly Dictionary<string, Q9File?> _q9 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly ITextureFactory _textureFactory;

    /// <summary>The running program's loaded pack (its <see cref="PackShelf"/>'s); null until a load succeeds.</summary>
    public static ModelPack? Current => PackShelf.Process?.Models;

    /// <summary>Why the running program's last load failed; null after a load that succeeded.</summary>
    public static string? LoadError => PackShelf.Process?.ModelError;

    /// <summary>Reads the index; a missing or oversized index or a strict number that does not parse fails with InvalidDataException.</summary>
    public ModelPack(WdfArchive wdf, ITextureFactory textures, long textureBudget = TextureBudget) : base(ReadText(wdf))
    {
        _wdf = wdf;
        _textureFactory = textures;
        _textureBudget = textureBudget;
    }

    /// <summary>The bytes of decoded pixels of the textures kept so far.</summary>
    public long TextureBytes => _textureBytes;

    /// <summary>Loads the model files and textures of every part of the named effect into the caches.</summary>
    public void Warm(string? effect)
    {
        if (GetEffect(effect) is not { } e) return;
        foreach (var part in e.Parts)
        {
            Q9(part.Mesh);
            Texture(part.Texture);
        }
    }

    /// <summary>The parsed model file at path, or null when it is missing or damaged; cached either way.</summary>
    public Q9File? Q9(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_q9.TryGetValue(path, out var cached)) return cached;
        Q9File? file = null;
        try
        {
            var bytes = _wdf.Read(path);
            if (bytes != null) file = Q9File.Parse(bytes, path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("ModelPack: Q9 " + path + ": " + e.Message);
        }
        _q9[path] = file;
        return file;
    }

    /// <summary>The texture at path, or null when it is missing or not a supported DDS file; cached either way.</summary>
    public ITexture? Texture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        ITexture? texture = null;
        try
        {
            var bytes = _wdf.Read(path);
            if (bytes != null && WithinBudget(path, bytes, out long size))
            {
                texture = Dds.Load(bytes, _textureFactory);
                if (texture == null) Log.Warning("ModelPack: texture " + path + " is not a supported DDS file; drawn without it");
                else _textureBytes += size;
            }
        }
        catch (IOException e)
        {
            Log.Warning("ModelPack: texture " + path + ": " + e.Message);
        }
        _textures[path] = texture;
        return texture;
    }

    /// <summary>
    /// Whether the texture's stated pixels still fit the budget; one that does not is logged and
    /// counts as missing. A header that states no size passes here and fails in the decoder.
    /// </summary>
    private string BudgetText => _textureBudget >= 1 << 20
        ? (_textureBudget >> 20).ToString(CultureInfo.InvariantCulture) + " MB"
        : _textureBudget.ToString(CultureInfo.InvariantCulture) + " bytes";

    private bool WithinBudget(string path, byte[] bytes, out long size)
    {
        size = Dds.TryReadSize(bytes, out int w, out int h) ? 4L * w * h : 0;
        if (_textureBytes + size <= _textureBudget) return true;
        Log.Warning("ModelPack: texture " + path + " (" + w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture)
            + ") would take the decoded textures past their budget of " + BudgetText + "; drawn without it");
        return false;
    }
}
