using System.Numerics;
using Varnhold.Platform.Rendering;

namespace Varnhold.Models.Characters;

public sealed partial class CharacterModel
{
    public const string ShadowKey = ShadowSwitches.ShadowKey;
    public const string SimpleShadowKey = ShadowSwitches.SimpleKey;
    public const string ShadowShader = "Varnhold/Q9Shadow";
    public const string BlobShader = "Varnhold/Q9BlobShadow";

    private static readonly int LightDirId = Shader.PropertyToId("_LightDir");
    private static readonly int GroundId = Shader.PropertyToId("_Ground");

    private static Material? _shadowMaterial, _blobMaterial;
    private static Mesh? _blobMesh;
    private readonly PropertyBlock _shadowProps = new();

    /// <summary>The light direction of projected shadows in scene axes (y up).</summary>
    public static readonly Vector3 ShadowLight = ShadowRules.Light;

    /// <summary>The switches this figure's shadows follow (the app's, which the settings window changes).</summary>
    public ShadowSwitches Shadows => _shadows;

    private bool ShadowsOn => _shadows.On;

    private bool SimpleShadows => _shadows.Simple;

    private static Material ShadowMaterial => _shadowMaterial ??= new Material(Shader.Find(ShadowShader) ?? throw new InvalidOperationException("no packaged shader " + ShadowShader));

    private static Material BlobMaterial => _blobMaterial ??= new Material(Shader.Find(BlobShader) ?? throw new InvalidOperationException("no packaged shader " + BlobShader));

    /// <summary>The unit quad every blob draws: 2 x 2 on the ground plane at y 0.5, scaled per character.</summary>
    private static Mesh BlobMesh
    {
        get
        {
            if (_blobMesh != null) return _blobMesh;
            var mesh = new Mesh("BlobShadow");
            mesh.SetPositions([new(-1, 0.5f, -1), new(-1, 0.5f, 1), new(1, 0.5f, 1), new(1, 0.5f, -1)]);
            mesh.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
            return _blobMesh = mesh;
        }
    }

    /// <summary>This character's light, turned back by its own facing, and its ground, written into the shared properties.</summary>
    private void TickShadowLight()
    {
        _shadowProps.SetVector(LightDirId, ShadowRules.LightFor(Yaw));
        _shadowProps.SetFloat(GroundId, float.IsFinite(GroundOffset) ? GroundOffset : 0);
    }

    /// <summary>After a piece's mesh changed: its shadow draws the new mesh with this character's light, when projected shadows show.</summary>
    private void TickShadow(Piece piece)
    {
        var shadow = piece.ShadowRenderer;
        if (shadow == null) return;
        shadow.Mesh = piece.Mesh;
        shadow.Enabled = ShadowRules.Projected(ShadowsOn, SimpleShadows, _fade);
        shadow.SetPropertyBlock(_shadowProps);
    }

    /// <summary>Shows, hides, makes and sizes the blob by the height measured in the frames before.</summary>
    private void TickBlob()
    {
        bool show = ShadowRules.Blob(ShadowsOn, SimpleShadows, _pieces.Count > 0, _fade);
        if (_blob is { IsDestroyed: true }) _blob = null;
        if (_blob == null)
        {
            if (!show) return;
            _blob = Root.CreateChild("BlobShadow").AddComponent<MeshRenderer>();
            _blob.Mesh = BlobMesh;
            _blob.Material = BlobMaterial;
        }
        else
        {
            _blob.Enabled = show;
            if (!show) return;
        }
        float size = ShadowRules.BlobSize(Height);
        var t = _blob.Object.Transform;
        t.LocalScale = new Vector3(size, 1, size);
        t.LocalPosition = new Vector3(0, float.IsFinite(GroundOffset) ? -GroundOffset : 0, 0);
    }
}
