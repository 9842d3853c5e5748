using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// A shader with property values. A value the material leaves unset is the shader's default;
/// a renderer's overrides (<see cref="MeshRenderer.SetPropertyBlock"/>) win over both, so one
/// material serves many renderers without copies.
/// </summary>
public sealed class Material : IDisposable
{
    public static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    public static readonly int MainTexStId = Shader.PropertyToId("_MainTex_ST");
    public static readonly int ColorId = Shader.PropertyToId("_Color");

    private readonly PropertySet _values = new();

    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
    }

    public Shader Shader { get; }

    public string Name { get; set; }

    public bool IsDisposed { get; private set; }

    internal PropertySet Values => _values;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => _values.Set(id, PropertyValue.Of(Finite(value, id)));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => _values.Set(id, PropertyValue.Of(Finite(value, id)));

    public void SetColor(string name, UiColor value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, UiColor value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public void SetTexture(string name, ITexture? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, ITexture? value) => _values.Set(id, PropertyValue.Of(value));

    /// <summary>The material's own value, else the shader's default.</summary>
    public PropertyValue Get(int id) => _values.TryGet(id, out var v) ? v : Shader.Default(id);

    public float GetFloat(string name) => Get(Shader.PropertyToId(name)).Float;

    public Vector4 GetVector(string name) => Get(Shader.PropertyToId(name)).Vector;

    public ITexture? GetTexture(string name) => Get(Shader.PropertyToId(name)).Texture;

    public ITexture? MainTexture
    {
        get => Get(MainTexId).Texture;
        set => SetTexture(MainTexId, value);
    }

    /// <summary>The main texture's offset: the last two components of "_MainTex_ST".</summary>
    public Vector2 MainTextureOffset
    {
        get { var st = MainTexSt; return new Vector2(st.Z, st.W); }
        set { var st = MainTexSt; SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>The main texture's tiling: the first two components of "_MainTex_ST".</summary>
    public Vector2 MainTextureScale
    {
        get { var st = MainTexSt; return new Vector2(st.X, st.Y); }
        set { var st = MainTexSt; SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public UiColor Color
    {
        get { var c = Get(ColorId).Vector; return new UiColor(c.X, c.Y, c.Z, c.W); }
        set => SetColor(ColorId, value);
    }

    // A material that never set "_MainTex_ST" tiles once with no offset, even under a shader without the property.
    private Vector4 MainTexSt => _values.TryGet(MainTexStId, out var v) || Shader.Defaults.TryGet(MainTexStId, out v) ? v.Vector : new Vector4(1, 1, 0, 0);

    internal static float Finite(float v, int id) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(Shader.PropertyName(id), v, Shader.PropertyName(id) + " must be finite");

    internal static Vector4 Finite(Vector4 v, int id)
    {
        Finite(v.X, id); Finite(v.Y, id); Finite(v.Z, id); Finite(v.W, id);
        return v;
    }

    /// <summary>A disposed material draws nothing; it holds no device resources.</summary>
    public void Dispose() => IsDisposed = true;

    public override string ToString() => Name;
}
