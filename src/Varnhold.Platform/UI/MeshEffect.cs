namespace Varnhold.Platform.UI;

/// <summary>A component that rewrites the mesh of the graphic on the same node after it is populated.</summary>
public abstract class MeshEffect : UiComponent
{
    public abstract void ModifyMesh(UiMesh mesh);

    /// <summary>The graphic on the same node, asked to rebuild when the effect changes.</summary>
    protected void Changed() => Node?.Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();
}
