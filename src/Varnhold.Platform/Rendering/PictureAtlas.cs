using System.Numerics;
using Raylib_cs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Pages of 1024 x 1024 texels holding the small pictures the UI draws (pack pictures of at most
/// 256 x 256: icons, button art, map pieces), each in a square slot of its size class with a
/// one-texel border repeating its edge texels, so bilinear sampling at its edges reads what the
/// clamped picture would. Slots are placed on the CPU while the draw list is built and written to
/// the page on its next draw; a released picture's slot is reused only some frames later.
/// </summary>
internal sealed unsafe class PictureAtlas(GpuTextures owner) : IUiAtlas, IDisposable
{
    // A new page is made on the device within a frame: at 2048 x 2048 that cost a software GL 16-20 ms
    // of the main thread, a map change's worst frame; a quarter of it holds nine map pieces.
    public const int PageSize = 1024, MaxPages = 16, MaxSide = 256;
    private const int ReuseAfterFrames = 8;

    /// <summary>Pending pictures written ahead each frame, before anything draws them.</summary>
    public const int AheadWrites = 8;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<ITexture, (Page Page, Shelf Shelf, int X)> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Shelf Shelf, int X, long Frame)> _freed = [];
    private byte[] _scratch = [];
    private long _frame;

    /// <summary>Pictures held in pages now.</summary>
    public int Count => _slots.Count;

    /// <summary>Pictures written into a page since start.</summary>
    public int Writes { get; private set; }

    public bool TryPlace(ITexture texture, out ITexture page, out Vector2 scale, out Vector2 offset)
    {
        page = null!;
        scale = offset = default;
        if (texture is not HeadlessTextureFactory.HeadlessTexture cpu || cpu.Disposed || cpu.Desc != TextureDesc.Picture) return false;
        if (cpu.Width > MaxSide || cpu.Height > MaxSide || cpu.Width < 1 || cpu.Height < 1) return false;
        if (!_slots.TryGetValue(cpu, out var slot))
        {
            if (!Allocate(cpu, out slot)) return false;
            _slots[cpu] = slot;
            cpu.Device = owner; // its disposal reaches Release through the owner's queue
            slot.Page.Pending.Add((cpu, slot.Shelf.Y, slot.X));
        }
        page = slot.Page;
        scale = new Vector2(cpu.Width / (float)PageSize, cpu.Height / (float)PageSize);
        offset = new Vector2((slot.X + 1) / (float)PageSize, (slot.Shelf.Y + 1) / (float)PageSize);
        return true;
    }

    /// <summary>
    /// Called once a frame before drawing: slots released long enough ago are free again, and a few
    /// pending pictures are written ahead.
    /// </summary>
    public void NextFrame()
    {
        _frame++;
        for (int i = _freed.Count - 1; i >= 0; i--)
        {
            if (_freed[i].Frame > _frame - ReuseAfterFrames) continue;
            _freed[i].Shelf.Free.Push(_freed[i].X);
            _freed.RemoveAt(i);
        }
        WriteAhead();
    }

    // Pictures placed while nothing draws them (map pieces under the loading cover) are written a
    // few a frame with at most one new page, so the frame that first shows them has little to write.
    private void WriteAhead()
    {
        int writes = 0;
        bool made = false;
        foreach (var page in _pages)
        {
            if (page.Pending.Count == 0) continue;
            if (page.Id == 0)
            {
                if (made) continue;
                Make(page);
                made = true;
            }
            var pending = page.Pending;
            while (pending.Count > 0 && writes < AheadWrites)
            {
                var (texture, y, x) = pending[^1];
                pending.RemoveAt(pending.Count - 1);
                Write(page.Id, texture, x, y);
                writes++;
            }
            if (writes == AheadWrites) return;
        }
    }

    /// <summary>The picture was disposed: its slot goes back to its shelf after a while.</summary>
    public void Release(ITexture texture)
    {
        if (!_slots.Remove(texture, out var slot)) return;
        slot.Page.Pending.RemoveAll(p => p.Texture == texture);
        _freed.Add((slot.Shelf, slot.X, _frame));
    }

    /// <summary>The page's device texture with every pending slot written (main thread, with the window's context).</summary>
    public DeviceTexture Resolve(Page page)
    {
        if (page.Id == 0) Make(page);
        foreach (var (texture, y, x) in page.Pending) Write(page.Id, texture, x, y);
        page.Pending.Clear();
        return new DeviceTexture(page.Id, PageSize, PageSize, false);
    }

    private static void Make(Page page)
    {
        page.Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = page.Id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>Pages made on the device.</summary>
    internal int MadePages
    {
        get
        {
            int n = 0;
            foreach (var page in _pages)
                if (page.Id != 0) n++;
            return n;
        }
    }

    // The picture with its border: each edge texel once more outside it, the corners too.
    private void Write(uint id, HeadlessTextureFactory.HeadlessTexture texture, int x, int y)
    {
        int w = texture.Width, h = texture.Height, bw = w + 2, bh = h + 2;
        if (_scratch.Length < bw * bh * 4) _scratch = new byte[bw * bh * 4];
        var src = texture.Pixels.Rgba;
        // Whole rows at once: a texel at a time made a map piece's copy cost half a millisecond.
        for (int row = 0; row < bh; row++)
        {
            int from = Math.Clamp(row - 1, 0, h - 1) * w * 4, to = row * bw * 4;
            Buffer.BlockCopy(src, from, _scratch, to, 4);
            Buffer.BlockCopy(src, from, _scratch, to + 4, w * 4);
            Buffer.BlockCopy(src, from + (w - 1) * 4, _scratch, to + (w + 1) * 4, 4);
        }
        fixed (byte* p = _scratch) Rlgl.UpdateTexture(id, x, y, bw, bh, PixelFormat.UncompressedR8G8B8A8, p);
        Writes++;
    }

    private bool Allocate(HeadlessTextureFactory.HeadlessTexture texture, out (Page Page, Shelf Shelf, int X) slot)
    {
        int side = SlotSide(Math.Max(texture.Width, texture.Height));
        foreach (var page in _pages)
            if (page.TryTake(side, out var shelf, out int x))
            {
                slot = (page, shelf, x);
                return true;
            }
        if (_pages.Count < MaxPages)
        {
            var page = new Page();
            _pages.Add(page);
            if (page.TryTake(side, out var shelf, out int x))
            {
                slot = (page, shelf, x);
                return true;
            }
        }
        slot = default;
        return false;
    }

    // Size classes of 32, 64, 128 and 256 texels, with the border.
    private static int SlotSide(int side) => (side <= 32 ? 32 : side <= 64 ? 64 : side <= 128 ? 128 : 256) + 2;

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Id != 0) Rlgl.UnloadTexture(page.Id);
        _pages.Clear();
        _slots.Clear();
        _freed.Clear();
    }

    /// <summary>A row of slots of one size class.</summary>
    internal sealed class Shelf(int side, int y)
    {
        public readonly int Side = side, Y = y;
        public int NextX;
        public readonly Stack<int> Free = new();
    }

    /// <summary>One page: shelves from the top down, a texture on the device once drawn.</summary>
    internal sealed class Page : ITexture
    {
        public readonly List<Shelf> Shelves = [];
        public readonly List<(HeadlessTextureFactory.HeadlessTexture Texture, int Y, int X)> Pending = [];
        public uint Id;
        private int _nextY;

        public int Width => PageSize;
        public int Height => PageSize;
        public TextureDesc Desc => TextureDesc.Picture;

        public bool TryTake(int side, out Shelf shelf, out int x)
        {
            foreach (var s in Shelves)
            {
                if (s.Side != side) continue;
                if (s.Free.TryPop(out x) || (x = s.NextX) + side <= PageSize)
                {
                    if (x == s.NextX) s.NextX += side;
                    shelf = s;
                    return true;
                }
            }
            x = 0;
            shelf = null!;
            if (_nextY + side > PageSize) return false;
            shelf = new Shelf(side, _nextY);
            _nextY += side;
            Shelves.Add(shelf);
            shelf.NextX = side;
            return true;
        }

        public void Dispose() { }
    }
}
