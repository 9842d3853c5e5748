using System.Collections;
using Varnhold.App.DevTest;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Windows.Chat;

/// <summary>
/// A headless HUD root on its stage's clock with its own services (the stage's) and, on request, an
/// interface pack on their shelf holding just the named art (each picture a solid block whose red
/// channel tells which key it is).
/// </summary>
public sealed class ChatRig : IDisposable
{
    public readonly UiStage Stage = new();
    public readonly TempFolder Dir = new();
    public readonly Preferences Prefs;
    readonly List<string> _log = [];
    readonly IDisposable _sink;
    readonly IDisposable _trace;

    public ChatRig()
    {
        Prefs = Stage.Services.Prefs;
        _sink = Log.Capture((_, line) => { lock (_log) _log.Add(line); });
        // The windows' trace as the test mode's log writes it.
        _trace = Stage.Services.Trace.Listen(line => { lock (_log) _log.Add(TraceLog.Prefix + line); });
        // Every test starts from a loaded pack without art, whatever an earlier test loaded.
        Art();
    }

    public UiNode Root => Stage.Root;

    /// <summary>The stage's unscaled seconds, the clock the windows built here run on.</summary>
    public float Now() => (float)Stage.Time.UnscaledTime;

    /// <summary>Log lines written since the rig was made.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Loads a pack with one picture per key (16 x 16 unless a size is given as "key:WxH").</summary>
    public void Art(params string[] keys)
    {
        var w = new WdfWriter();
        foreach (var spec in keys)
        {
            var parts = spec.Split(':');
            int width = 16, height = 16;
            if (parts.Length == 2)
            {
                var size = parts[1].Split('x');
                width = int.Parse(size[0]);
                height = int.Parse(size[1]);
            }
            w.Add("vh/ui/" + parts[0] + ".png", ImageCodec.EncodePng(Solid(width, height, Shade(parts[0]))));
        }
        Stage.Services.Packs.Use(TestPacks.Ui(w.ToArray()));
    }

    /// <summary>The red value of a key's picture.</summary>
    public static byte Shade(string key)
    {
        uint h = 2166136261;
        foreach (char c in key)
            h = (h ^ c) * 16777619;
        return (byte)(40 + h % 200);
    }

    /// <summary>The red value of a texture made by <see cref="Art"/>.</summary>
    public static byte ShadeOf(ITexture? texture) => ((HeadlessTextureFactory.HeadlessTexture)texture!).Pixels.Rgba[0];

    static PixelBuffer Solid(int w, int h, byte red)
    {
        var p = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p.Set(x, y, red, 90, 60, 255);
        return p;
    }

    public void Frame(double seconds = 1.0 / 60) => Stage.Frame(seconds);

    public void Dispose()
    {
        _trace.Dispose();
        _sink.Dispose();
        Stage.Dispose();
        Dir.Dispose();
    }
}
