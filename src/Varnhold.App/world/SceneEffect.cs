/*
 * Wraps a running pack effect for the world view: time, state and ribbon calls pass straight to
 * the instance, while placement and the text description are added here. Pose and Fly both end in
 * Place, which overwrites the root's local rotation, scale and position. The root's position is
 * read once at construction, so repeated poses start from the same point and do not add up.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.Models.Effects;
using Varnhold.Platform.Rendering;

namespace Varnhold.App.World;

/// <summary>An <see cref="EffectInstance"/> as the world view uses it: posed like the characters, raised, and described for the test text.</summary>
public sealed class SceneEffect(EffectInstance instance) : IEffectInstance
{
    // Where the effect's own offset put its root; a pose raises it from there.
    private readonly Vector3 _base = instance.Root.Transform.LocalPosition;
    /// <summary>
    /// Scratch list for Describe, cleared before each use.
    /// </summary>
    private readonly List<MeshRenderer> _renderers = [];

    public EffectInstance Instance => instance;

    public bool Done => instance.Done;
    public int Pieces => instance.Pieces;
    public int ParticleSystems => instance.ParticleSystems;
    public int Frames => instance.Frames;
    public string Name => instance.Root.Name;

    public void Tick(float dt) => instance.Tick(dt);

    public void Stop() => instance.Stop();

    public void Destroy() => instance.Destroy();

    public void DepthTested() => instance.DepthTested();

    public void ScrollRibbons(Vector3 by) => instance.ScrollRibbons(by);

    public void TickRibbons() => instance.TickRibbons();

    public void ShapePart(int part, Vector3 scale, Vector3 shift, bool opaque) => instance.ShapePart(part, scale, shift, opaque);

    /// <summary>
    /// The rise is added to the effect's own offset: an offset of 5 and a rise of 20 put the root
    /// at 25. A rise that is not finite counts as 0.
    /// </summary>
    public void Pose(float yaw, float scale, float rise) => Place(yaw, scale, _base + new Vector3(0, float.IsFinite(rise) ? rise : 0, 0));

    /// <summary>
    /// Unlike Pose, this drops the effect's own offset, so height alone decides the position.
    /// </summary>
    public void Fly(float yaw, float scale, float height) => Place(yaw, scale, new Vector3(0, float.IsFinite(height) ? height : 0, 0));

    private void Place(float yaw, float scale, Vector3 position)
    {
        var t = instance.Root.Transform;
        t.LocalRotation = SceneCharacter.ViewPose(float.IsFinite(yaw) ? yaw : 0);
        // A scale that is not finite becomes 1, as a NaN here would spoil the matrices of the
        // whole effect.
        t.LocalScale = new Vector3(float.IsFinite(scale) ? scale : 1);
        t.LocalPosition = position;
    }

    /// <summary>Every drawing renderer under the root: " | " name, " a=" its colour's alpha, " tex=" its texture's size, " screen " its bounds' corners on screen.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        // Without a main camera the text still lists the renderers, only without their screen
        // corners.
        var camera = Camera.Main(instance.Root.Scene);
        _renderers.Clear();
        instance.Root.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var tex = r.Material?.MainTexture;
            sb.Append(" | ").Append(r.Object.Name)
                .Append(" a=").Append((r.Material?.Color.A ?? 0).ToString("F2", CultureInfo.InvariantCulture))
                .Append(" tex=").Append(tex == null ? "none" : tex.Width + "x" + tex.Height);
            if (camera == null) continue;
            var bounds = r.WorldBounds;
            sb.Append(" screen ").Append(camera.WorldToScreenPoint(bounds.Min).ToString("F0", CultureInfo.InvariantCulture))
                .Append('-').Append(camera.WorldToScreenPoint(bounds.Max).ToString("F0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
