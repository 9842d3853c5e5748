/*
 * Checks where a draw's values come from: the packaged shaders, a material made from one, and the
 * overrides a renderer lays over it. Shader.Find gives a shader with its queue, flags and property
 * defaults, and Shader.Parse refuses a bad render line. MeshRenderer.Resolve then looks in the
 * renderer's PropertyBlock, the material and the shader's defaults, in that order. Material's own
 * properties, such as MainTextureOffset, are views of the same named values.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Tests.Platform.Runtime;

namespace Varnhold.Tests.Platform.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The expectations in the test that walks this list hang on the name, so a shader added here
    /// gets the values of the transparent ones unless its name is put into the comparisons.
    /// </summary>
    private static readonly string[] Packaged = ["Varnhold/Q9Unlit", "Varnhold/Q9Shadow", "Varnhold/Q9BlobShadow", "Varnhold/Q9Effect", "Varnhold/Q9Particle"];

    private readonly FrameLoop _loop = TestLoop.Create().Loop;

    /// <summary>
    /// No mesh is set, as these tests resolve values and draw nothing.
    /// </summary>
    private MeshRenderer Renderer(Material material)
    {
        var r = new SceneObject(_loop.Scene, "R").AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    [Fact]
    public void The_five_packaged_shaders_are_found_once_by_name_with_their_queues_and_properties()
    {
        foreach (var name in Packaged)
        {
            var shader = Shader.Find(name);
            Assert.NotNull(shader);
            // Asking twice must give one object, so materials of the same name share one shader.
            Assert.Same(shader, Shader.Find(name));
            Assert.Equal(name, shader!.Name);
            Assert.Contains("#define VERTEX", shader.VertexSource);
            Assert.Contains("#define FRAGMENT", shader.FragmentSource);
            // The render lines are read into the shader's own fields and must be gone from the
            // source that is passed on.
            Assert.DoesNotContain("#pragma varnhold", shader.FragmentSource);
            Assert.Equal(name == "Varnhold/Q9Unlit" ? RenderQueue.Opaque : RenderQueue.Transparent, shader.Queue);
            // Only shaders whose vertex stage moves nothing may be cut to their mesh's box.
            Assert.Equal(name is "Varnhold/Q9Unlit" or "Varnhold/Q9BlobShadow", shader.InsideMeshBounds);
            Assert.Equal(name is "Varnhold/Q9Shadow", shader.InsideGroundBounds);
            // Only the pieces' shader leaves a closed mesh's inner faces out; shadows and effects show both sides.
            Assert.Equal(name is "Varnhold/Q9Unlit", shader.CullsClosed);
        }
        Assert.Null(Shader.Find("Varnhold/Missing"));
        // A name is not followed as a path: stepping up and back down to a packaged shader finds
        // nothing.
        Assert.Null(Shader.Find("../Varnhold/Q9Unlit"));
        var effect = Shader.Find("Varnhold/Q9Effect")!;
        // 8 is the code that RenderCodes.Depth turns into DepthTest.Always.
        Assert.Equal(8, effect.Default(Shader.PropertyToId("_ZTest")).Float);
        Assert.Equal(new Vector4(1, 1, 1, 1), effect.Default(Material.ColorId).Vector);
        Assert.Equal(Material.MainTexId, effect.TextureProperty);
        Assert.Equal(1, Shader.Find("Varnhold/Q9Unlit")!.Default(Shader.PropertyToId("_Fade")).Float);
        var shadow = Shader.Find("Varnhold/Q9Shadow")!;
        Assert.True(shadow.HasProperty(Shader.PropertyToId("_LightDir")) && shadow.HasProperty(Shader.PropertyToId("_Ground")));
        Assert.False(shadow.DepthWrite);
    }

    [Theory]
    [InlineData("#pragma varnhold queue sideways", "line 1")]
    [InlineData("\n#pragma varnhold property _Fade float one", "line 2")]
    [InlineData("#pragma varnhold property _A texture\n#pragma varnhold property _B texture", "a second texture")]
    [InlineData("#pragma varnhold blend 5", "unknown")]
    [InlineData("#pragma varnhold cull back", "unknown")]
    public void A_bad_render_line_names_the_shader_and_line(string source, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Shader.Parse("Test/Bad", source));
        Assert.Contains("Test/Bad", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_renderer_draws_its_override_else_the_material_value_else_the_shader_default()
    {
        var shader = Shader.Find("Varnhold/Q9Effect")!;
        // Three properties for three sources: _Fade is left to the shader, _SrcBlend is set on the
        // material, and _MainTex_ST is later set by a block alone.
        int fade = Shader.PropertyToId("_Fade"), src = Shader.PropertyToId("_SrcBlend"), st = Material.MainTexStId;
        var material = new Material(shader);
        material.SetFloat(src, 1);
        var plain = Renderer(material);
        var faded = Renderer(material);
        // The block holds _Fade only, so a lookup of _SrcBlend on this renderer has to fall
        // through to the material.
        var block = new PropertyBlock();
        block.SetFloat("_Fade", 0.25f);
        faded.SetPropertyBlock(block);

        Assert.Equal(1, plain.Resolve(fade).Float);    // the shader's default
        Assert.Equal(1, plain.Resolve(src).Float);     // the material's value
        Assert.Equal(0.25f, faded.Resolve(fade).Float); // the override
        Assert.Equal(1, faded.Resolve(src).Float);     // the material under the override

        // The renderer took a copy: filling the block for another renderer leaves this one alone.
        block.SetFloat("_Fade", 0.75f);
        Assert.Equal(0.25f, faded.Resolve(fade).Float);

        // A new block replaces every override; none clears them (the fade and the texture scroll replace each other).
        var scroll = new PropertyBlock();
        scroll.SetVector("_MainTex_ST", new Vector4(1, 1, 0.5f, -0.25f));
        // The block is replaced whole, not merged: the new one has no _Fade, so the 0.25 is gone
        // and the default of 1 returns.
        faded.SetPropertyBlock(scroll);
        Assert.Equal(1, faded.Resolve(fade).Float);
        Assert.Equal(new Vector4(1, 1, 0.5f, -0.25f), faded.Resolve(st).Vector);
        faded.SetPropertyBlock(null);
        Assert.False(faded.HasOverrides);
        // With no override and nothing set on the material, the default is a scale of 1 and an
        // offset of 0.
        Assert.Equal(new Vector4(1, 1, 0, 0), faded.Resolve(st).Vector);

        // One material, many renderers: nothing was copied into it.
        Assert.Equal(1, material.Get(fade).Float);
    }

    [Fact]
    public void Main_texture_colour_offset_and_scale_are_named_properties()
    {
        var material = new Material(Shader.Find("Varnhold/Q9Effect")!);
        var texture = new HeadlessTextureFactory().Create(new PixelBuffer(1, 1), TextureDesc.Model);
        material.MainTexture = texture;
        // Offset and scale share one vector, scale in x and y, offset in z and w. The scale is set
        // second and must leave the offset standing, which gives (2, 3, 0.5, -0.25).
        material.MainTextureOffset = new Vector2(0.5f, -0.25f);
        material.MainTextureScale = new Vector2(2, 3);
        material.Color = new UiColor(1, 1, 1, 0.5f);
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal(new Vector4(2, 3, 0.5f, -0.25f), material.GetVector("_MainTex_ST"));
        Assert.Equal(0.5f, material.GetVector("_Color").W);
        Assert.Equal(new Vector2(0.5f, -0.25f), material.MainTextureOffset);
        // NaN is refused when it is set, and the exception carries the property's name as its
        // parameter, so the caller can see which value was bad.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => material.SetFloat("_Fade", float.NaN));
        Assert.Equal("_Fade", e.ParamName);
    }
}
