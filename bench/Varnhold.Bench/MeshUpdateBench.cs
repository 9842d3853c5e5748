using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.Bench;

/// <summary>
/// One frame of a crowded scene on the CPU: 100 dynamic meshes of 1,500 vertices get new
/// positions in place (as skinned pieces do every frame) and their bounds; beside it the same
/// with the world camera's draw list built over their renderers. Neither may allocate.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class MeshUpdateBench
{
    private const int Meshes = 100, Vertices = 1500;

    private readonly Mesh[] _meshes = new Mesh[Meshes];
    private readonly Vector3[][] _poses = [new Vector3[Vertices], new Vector3[Vertices]];
    private readonly SceneDrawList _list = new();
    private Camera _camera = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new FrameLoop(new HeadlessHost());
        var camera = new SceneObject(loop.Scene, "Camera");
        _camera = camera.AddComponent<Camera>();
        _camera.SetClip(5, 105);
        var material = new Material(Shader.Find("Varnhold/Q9Unlit")!);
        var root = new SceneObject(loop.Scene, "Actors");
        var triangles = new ushort[(Vertices - 2) * 3];
        for (int t = 0; t < Vertices - 2; t++)
        {
            triangles[3 * t] = (ushort)t;
            triangles[3 * t + 1] = (ushort)(t + 1);
            triangles[3 * t + 2] = (ushort)(t + 2);
        }
        for (int v = 0; v < Vertices; v++)
        {
            _poses[0][v] = new Vector3(v * 0.001f, MathF.Sin(v * 0.01f) * 0.5f, 0);
            _poses[1][v] = new Vector3(v * 0.001f, MathF.Cos(v * 0.01f) * 0.5f, 0.1f);
        }
        for (int m = 0; m < Meshes; m++)
        {
            var mesh = new Mesh("Piece");
            mesh.SetPositions(_poses[0]);
            mesh.SetUvs(new Vector2[Vertices]);
            mesh.SetTriangles(triangles);
            _meshes[m] = mesh;
            var piece = root.CreateChild("Piece");
            piece.Transform.LocalPosition = new Vector3(m % 10 - 5, m / 10 - 5, 50);
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
        }
    }

    /// <summary>The skinned poses alternate frame by frame, so each update really changes the mesh.</summary>
    [Benchmark]
    public void UpdateMeshes()
    {
        var pose = _poses[_frame++ & 1];
        for (int m = 0; m < Meshes; m++)
        {
            _meshes[m].SetPositions(pose);
            _meshes[m].RecalculateBounds();
        }
    }

    [Benchmark]
    public int UpdateMeshesAndBuildDrawList()
    {
        UpdateMeshes();
        _list.Build(_camera, 16 / 9f);
        return _list.Items.Count;
    }
}
