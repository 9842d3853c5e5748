using System.Collections;
using System.Runtime.ExceptionServices;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The map pack: the map index "vh/maps.ini" and per map its grid, portals, covers and
/// pictures. Holds the data of the map asked for last and of the one before it, so a walk back
/// through a portal finds its pictures still decoded; asking for a third map releases the
/// oldest one's pictures.
/// </summary>
public sealed class MapPack
{
    public const string FileName = "vh-maps.wdf";
    public const string IndexPath = "vh/maps.ini";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<uint, string> _names = new();
    private readonly ITextureFactory _textures;
    private readonly IDecodeQueue _decodes;
    private GameMapData? _last, _previous;
    private string? _failedName;
    private Exception? _failure;

    /// <summary>The running program's loaded pack (its <see cref="PackShelf"/>'s); null until a load succeeds.</summary>
    public static MapPack? Current => PackShelf.Process?.Maps;

    /// <summary>The running program's last load failure; while Current is null, null means still loading.</summary>
    public static string? LoadError => PackShelf.Process?.MapError;

    /// <param name="decodes">Where the maps' pieces are decoded; on the asking thread when none is given.</param>
    public MapPack(WdfArchive wdf, ITextureFactory textures, IDecodeQueue? decodes = null)
    {
        _wdf = wdf;
        _textures = textures;
        _decodes = decodes ?? InlineDecodes.Instance;
        var index = wdf.Read(IndexPath) ?? throw new InvalidDataException("vh/maps.ini missing from the pack");
        PackText.ReadKeyedNames(PackText.Ascii(index), "map", _names);
    }

    /// <summary>
    /// The data of the map with this id, or null when the index or the grid lacks it. A
    /// damaged map file fails with InvalidDataException; asking again for the same damaged
    /// map repeats that error without parsing it again.
    /// </summary>
    public GameMapData? Map(uint id)
    {
        if (!_names.TryGetValue(id, out var name)) return null;
        if (_last != null && string.Equals(_last.Name, name, StringComparison.Ordinal)) return _last;
        if (_previous != null && string.Equals(_previous.Name, name, StringComparison.Ordinal))
        {
            (_last, _previous) = (_previous, _last);
            return _last;
        }
        if (_failure != null && string.Equals(_failedName, name, StringComparison.Ordinal)) ExceptionDispatchInfo.Throw(_failure);

        _previous?.Release();
        _previous = _last;
        _last = null;
        _failure = null;
        _failedName = null;
        try
        {
            var grid = _wdf.Read("vh/map/" + name + ".grid");
            _last = grid == null ? null : new GameMapData(_wdf, name, grid, _textures, _decodes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("MapPack: map " + name + " unreadable: " + e.Message);
            _failedName = name;
            _failure = e;
            throw;
        }
        return _last;
    }
}
