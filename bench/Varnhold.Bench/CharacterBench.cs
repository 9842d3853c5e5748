using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Models.Effects;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.Bench;

/// <summary>
/// 100 sample characters (body, armour, helmet and a weapon, their meshes made denser to about
/// 1,500 vertices a figure; every fourth one's blade glows and burns with its weapon effect) standing, walking, running and attacking, each frame posed as the
/// world view does (the Set and Play calls that change nothing, then the tick that animates and
/// skins every piece); and the same with a status aura ticking on every character.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class CharacterBench
{
    private const int Count = 100;
    private static readonly string[] Actions = ["100", "110", "120", "401"];
    private static readonly uint[] Armours = [130000, 131000, 132000, 133000, 134000];
    private static readonly uint[] Helmets = [111000, 112000, 113000, 114000];
    private static readonly uint[] Weapons = [410009, 420005, 480005, 560005];

    private readonly List<(CharacterModel Model, CharacterLook Look, string Action)> _characters = [];
    private readonly List<EffectInstance> _auras = [];
    private FrameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pack = DenseModels.SamplePack();
        _loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        new SceneObject(_loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        var actors = new SceneObject(_loop.Scene, "Actors");
        int vertices = 0;
        for (int i = 0; i < Count; i++)
        {
            var holder = actors.CreateChild("CharacterHolder");
            holder.Transform.LocalPosition = new Vector3(i % 10 - 5, i / 10 - 5, 50);
            var c = new CharacterModel(pack, holder);
            var look = new CharacterLook { Body = 1 + i % 4, Armor = Armours[i % 5], Helmet = Helmets[i % 4], WeaponR = Weapons[i % 4] };
            c.SetLook(look);
            string action = Actions[i / 4 % 4];
            c.Play(action, true, true, 0);
            _characters.Add((c, look, action));
            _auras.Add(new EffectInstance(pack, pack.GetEffect("cycloneaura")!, holder, forever: true));
            vertices += Skinned(c.Root);
        }
        for (int i = 0; i < 120; i++) FrameWithAuras();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) FrameWithAuras();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {vertices} vertices skinned a frame, {vertices / Count} a character; {allocated} B allocated in 600 steady frames");
    }

    /// <summary>The vertices of the pieces under a character's root (not their shadows, glows or particle quads).</summary>
    private static int Skinned(SceneObject root)
    {
        int n = 0;
        foreach (var child in root.Children)
            if (child.GetComponent<MeshRenderer>() is { Mesh: { } mesh, Material: { } material } && material.Shader.Name != Q9ParticleMesh.ShaderName && child.Name != "Glow")
                n += mesh.VertexCount;
        return n;
    }

    [Benchmark]
    public int Frame()
    {
        int n = 0;
        foreach (var (c, look, action) in _characters)
        {
            c.SetLook(look);
            c.Play(action, true, false, 0);
            c.SetFade(1);
            c.Tick(1 / 60f);
            n++;
        }
        return n;
    }

    [Benchmark]
    public int FrameWithAuras()
    {
        int n = Frame();
        foreach (var aura in _auras) aura.Tick(1 / 60f);
        return n;
    }
}
