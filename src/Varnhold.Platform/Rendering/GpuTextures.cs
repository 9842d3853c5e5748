using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Varnhold.Core;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// The device copies of one window's CPU textures, shared by the UI and the 3D renderers. A copy
/// is made on the texture's first draw and released once the texture is disposed (the release is
/// queued, so any thread may dispose, and done on the next draw on the main thread). Device
/// textures and render targets own their GL texture and are drawn as they are.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private static readonly ConditionalWeakTable<FrameLoop, GpuTextures> PerLoop = [];

    private readonly Dictionary<ITexture, (Texture2D Texture, int Version)> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<ITexture> _released = new();
    private readonly HashSet<RenderTarget> _targets = [];
    private Texture2D _white;
    private bool _disposed;
    private readonly PictureAtlas _atlas;

    private GpuTextures() => _atlas = new PictureAtlas(this);

    /// <summary>The pages small UI pictures are drawn from, so draws of different ones batch together.</summary>
    public UI.IUiAtlas Atlas => _atlas;

    /// <summary>Once a frame, before drawing: released page slots come free after a few frames.</summary>
    public void NextFrame() => _atlas.NextFrame();

    /// <summary>The textures of the loop's window, released at the loop's teardown while the window still exists.</summary>
    public static GpuTextures For(FrameLoop loop) => PerLoop.GetValue(loop, l =>
    {
        var textures = new GpuTextures();
        l.AddTeardownHook(textures.Dispose);
        return textures;
    });

    /// <summary>Pictures held on the device now: copies of their own and slots in the UI's pages.</summary>
    public int Live => _copies.Count + _atlas.Count;

    /// <summary>Copies made and page slots written since start.</summary>
    public int Uploads => _uploads + _atlas.Writes;

    private int _uploads;

    /// <summary>The 1 x 1 white texture drawn for no texture, a disposed one or one of an unknown kind.</summary>
    public DeviceTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
                _white = RaylibTextureFactory.Upload(px, 1, 1, TextureDesc.Picture);
            }
            return new DeviceTexture(_white.Id, 1, 1, false);
        }
    }

    /// <summary>The texture ready to bind; uploads a CPU texture on first use and the glyph page whenever it changed.</summary>
    public DeviceTexture Resolve(ITexture? texture)
    {
        if (!_released.IsEmpty) Collect();
        switch (texture)
        {
            case null:
                return White;
            case RaylibTexture device:
                return device.IsDisposed ? White : new DeviceTexture(device.Texture.Id, device.Width, device.Height, device.Desc.Rows == RowOrder.BottomUp);
            case RenderTarget target:
                return target.EnsureDevice(this) ? new DeviceTexture(target.TextureId, target.Width, target.Height, true) : White;
            case GlyphAtlas atlas:
                return Glyphs(atlas);
            case PictureAtlas.Page page:
                return _atlas.Resolve(page);
            case HeadlessTextureFactory.HeadlessTexture cpu:
                if (cpu.Disposed) return White;
                if (!_copies.TryGetValue(cpu, out var copy))
                {
                    fixed (byte* p = cpu.Pixels.Rgba) copy = (RaylibTextureFactory.Upload(p, cpu.Width, cpu.Height, cpu.Desc), 0);
                    _copies[cpu] = copy;
                    cpu.Device = this;
                    _uploads++;
                }
                return new DeviceTexture(copy.Texture.Id, cpu.Width, cpu.Height, cpu.Desc.Rows == RowOrder.BottomUp);
            default:
                if (!_copies.ContainsKey(texture))
                {
                    _copies[texture] = (default, 0); // warn once
                    Log.Warning("GpuTextures: no way to draw a texture of type " + texture.GetType().Name + "; drawing it white");
                }
                return White;
        }
    }

    private DeviceTexture Glyphs(GlyphAtlas atlas)
    {
        if (_copies.TryGetValue(atlas, out var up) && up.Version == atlas.Version)
            return new DeviceTexture(up.Texture.Id, atlas.Width, atlas.Height, false);
        if (up.Texture.Id != 0 && up.Texture.Width == atlas.Width && up.Texture.Height == atlas.Height)
        {
            fixed (byte* p = atlas.Pixels) Raylib.UpdateTexture(up.Texture, p);
        }
        else
        {
            if (up.Texture.Id != 0) Raylib.UnloadTexture(up.Texture);
            fixed (byte* p = atlas.Pixels) up.Texture = RaylibTextureFactory.Upload(p, atlas.Width, atlas.Height, atlas.Desc);
            _uploads++;
        }
        _copies[atlas] = (up.Texture, atlas.Version);
        return new DeviceTexture(up.Texture.Id, atlas.Width, atlas.Height, false);
    }

    /// <summary>Called by a CPU texture or a render target when it is disposed.</summary>
    internal void Release(ITexture texture) => _released.Enqueue(texture);

    /// <summary>Render targets live on the device until disposed, or until this goes with the window.</summary>
    internal void Adopt(RenderTarget target) => _targets.Add(target);

    /// <summary>Render targets held on the device now.</summary>
    public int LiveTargets => _targets.Count;

    /// <summary>Releases the copies of every texture disposed since the last call (main thread).</summary>
    public void Collect()
    {
        while (_released.TryDequeue(out var texture))
        {
            if (texture is RenderTarget target)
            {
                if (_targets.Remove(target)) target.ReleaseDevice();
            }
            else
            {
                _atlas.Release(texture);
                if (_copies.Remove(texture, out var copy) && copy.Texture.Id != 0) Raylib.UnloadTexture(copy.Texture);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Collect();
        _disposed = true;
        foreach (var (texture, copy) in _copies)
        {
            if (texture is HeadlessTextureFactory.HeadlessTexture cpu && cpu.Device == this) cpu.Device = null;
            if (copy.Texture.Id != 0) Raylib.UnloadTexture(copy.Texture);
        }
        _copies.Clear();
        _atlas.Dispose();
        foreach (var target in _targets) target.ReleaseDevice();
        _targets.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
