using Raylib_cs;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// The device side of one <see cref="Mesh"/>: a vertex array over three vertex buffers (positions
/// at attribute 0, texture coordinates at 1, colours at 3) and an index buffer, all made at the
/// mesh's array sizes and written in place afterwards; made anew only when the mesh's arrays grew.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public const uint PositionAttribute = 0, UvAttribute = 1, ColorAttribute = 3;

    private readonly RaylibSceneRenderer _owner;
    private uint _vao, _positions, _uvs, _colors, _indices;

    public GpuMesh(RaylibSceneRenderer owner) => _owner = owner;

    public Mesh? Mesh { get; set; }

    public RaylibSceneRenderer Owner => _owner;

    public int VertexCapacity { get; private set; }

    public int IndexCapacity { get; private set; }

    public uint Vao => _vao;

    /// <summary>Copies the streams that changed; makes the buffers first when there are none or the mesh outgrew them. Answers the bytes copied.</summary>
    public long Update(Mesh mesh)
    {
        var changed = mesh.Changed;
        if (_vao == 0 || mesh.PositionArray.Length > VertexCapacity || mesh.IndexArray.Length > IndexCapacity)
        {
            Unload();
            Make(mesh);
            changed = MeshStreams.All;
        }
        mesh.Changed = MeshStreams.None;
        if (changed == MeshStreams.None) return 0;
        int n = mesh.VertexCount;
        long bytes = 0;
        if ((changed & MeshStreams.Positions) != 0 && n > 0)
        {
            fixed (void* p = mesh.PositionArray) Rlgl.UpdateVertexBuffer(_positions, p, n * 12, 0);
            bytes += n * 12;
        }
        if ((changed & MeshStreams.Uvs) != 0 && n > 0)
        {
            fixed (void* p = mesh.UvArray) Rlgl.UpdateVertexBuffer(_uvs, p, n * 8, 0);
            bytes += n * 8;
        }
        if ((changed & MeshStreams.Colors) != 0 && n > 0)
        {
            fixed (void* p = mesh.ColorArray) Rlgl.UpdateVertexBuffer(_colors, p, n * 4, 0);
            bytes += n * 4;
        }
        if ((changed & MeshStreams.Indices) != 0 && mesh.IndexCount > 0)
        {
            // The index buffer belongs to the vertex array: bind that first, so no other one takes it.
            Rlgl.EnableVertexArray(_vao);
            fixed (void* p = mesh.IndexArray) Rlgl.UpdateVertexBufferElements(_indices, p, mesh.IndexCount * 2, 0);
            Rlgl.DisableVertexArray();
            bytes += mesh.IndexCount * 2;
        }
        return bytes;
    }

    private void Make(Mesh mesh)
    {
        VertexCapacity = Math.Max(mesh.PositionArray.Length, 1);
        IndexCapacity = Math.Max(mesh.IndexArray.Length, 3);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positions = Buffer(PositionAttribute, 3, Rlgl.FLOAT, false, 12);
        _uvs = Buffer(UvAttribute, 2, Rlgl.FLOAT, false, 8);
        _colors = Buffer(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, 4);
        _indices = Rlgl.LoadVertexBufferElement(null, IndexCapacity * 2, true);
        Rlgl.DisableVertexArray();
    }

    private uint Buffer(uint attribute, int size, int type, bool normalised, int stride)
    {
        uint id = Rlgl.LoadVertexBuffer(null, VertexCapacity * stride, true);
        Rlgl.SetVertexAttribute(attribute, size, type, normalised, stride, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    /// <summary>Asks the owner to free the buffers at its next draw (main thread).</summary>
    public void Release() => _owner.Release(this);

    /// <summary>Frees the buffers now; main thread, with the window's context.</summary>
    public void Unload()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_positions);
        Rlgl.UnloadVertexBuffer(_uvs);
        Rlgl.UnloadVertexBuffer(_colors);
        Rlgl.UnloadVertexBuffer(_indices);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _positions = _uvs = _colors = _indices = 0;
        VertexCapacity = IndexCapacity = 0;
    }
}
