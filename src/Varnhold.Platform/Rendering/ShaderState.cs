namespace Varnhold.Platform.Rendering;

/// <summary>A blend or depth code a shader fixes, or the float property it reads it from.</summary>
internal readonly record struct ShaderState(bool IsCode, float Value, int PropertyId)
{
    public static ShaderState Code(float code) => new(true, code, -1);

    public static ShaderState Property(int id) => new(false, 0, id);
}
