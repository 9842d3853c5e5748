using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Values that one renderer draws with in place of its material's. A renderer takes a copy when
/// given a block, so one block can be filled and handed to many renderers in turn.
/// </summary>
public sealed class PropertyBlock
{
    internal PropertySet Values { get; } = new();

    public bool IsEmpty => Values.Count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Values.Set(id, PropertyValue.Of(Material.Finite(value, id)));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Values.Set(id, PropertyValue.Of(Material.Finite(value, id)));

    public void SetColor(int id, UiColor value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public void SetTexture(string name, ITexture? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, ITexture? value) => Values.Set(id, PropertyValue.Of(value));

    public bool TryGet(int id, out PropertyValue value) => Values.TryGet(id, out value);

    public void Clear() => Values.Clear();
}
