using System.Numerics;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.World;

/// <summary>
/// A <see cref="CharacterModel"/> as the world view uses it: built under "Actors", moved into a
/// holder of its own on its first placement, its root pitched by the view's angle and turned by
/// its facing. It tells where its body is drawn from the pieces' meshes as posed this frame.
/// </summary>
public sealed class SceneCharacter(ModelPack pack, SceneStage stage, ShadowSwitches? shadows = null) : ICharacterModel, IFigureBounds
{
    private readonly CharacterModel _model = new(pack, stage.Actors, shadows);
    private readonly List<MeshRenderer> _renderers = [];
    private IStageObject? _holder;

    /// <summary>The model itself.</summary>
    public CharacterModel Model => _model;

    public bool Valid => _model.Valid;
    public bool IsRiding => _model.IsRiding;
    public float Height => _model.Height;
    public float Scale => _model.Scale;
    public string RideJump => _model.RideJump;

    public float Yaw
    {
        get => _model.Yaw;
        set => _model.Yaw = value;
    }

    public float GroundOffset
    {
        get => _model.GroundOffset;
        set => _model.GroundOffset = value;
    }

    public float PlayedAt
    {
        get => _model.PlayedAt;
        set => _model.PlayedAt = value;
    }

    public bool HasMotion(string action) => _model.HasMotion(action);

    public float MotionSeconds(string action) => _model.MotionSeconds(action);

    public void Play(string action, bool loop, bool force, float seconds) => _model.Play(action, loop, force, seconds);

    public void SetLook(CharacterLook look) => _model.SetLook(look);

    public void SetMonster(int lookface, float scale) => _model.SetMonster(lookface, scale);

    public void SetNpc(int type) => _model.SetNpc(type);

    public void Tick(float dt, bool pose) => _model.Tick(dt, pose);

    public void SetFade(float fade) => _model.SetFade(fade);

    public string GlowDebug() => _model.GlowDebug();

    public IStageObject Holder()
    {
        if (_holder != null) return _holder;
        _holder = stage.NewHolder("CharacterHolder");
        _model.Root.SetParent(SceneStage.ObjectOf(_holder));
        return _holder;
    }

    public void Pose(float yaw)
    {
        var t = _model.Root.Transform;
        t.LocalPosition = Vector3.Zero;
        float scale = float.IsFinite(_model.Scale) ? _model.Scale : 1;
        t.LocalScale = new Vector3(scale);
        t.LocalRotation = ViewPose(float.IsFinite(yaw) ? yaw : 0);
    }

    /// <summary>The view's pitch of 30 degrees after a turn of yaw degrees about the vertical.</summary>
    public static Quaternion ViewPose(float yaw) => Transform.Euler(-WorldView.ViewPitch, 0, 0) * Transform.Euler(0, yaw, 0);

    /// <summary>
    /// The screen box of the body's drawn pieces: each piece's mesh box carried through its object's
    /// placement and the camera. Shadows and the effect pieces (glows, weapon effects, drawn over the
    /// body in their own order) are no part of the figure.
    /// </summary>
    public bool ScreenBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        _renderers.Clear();
        _model.Root.GetComponentsInChildren(_renderers);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var r in _renderers)
        {
            if (!r.Drawable || r.SortingOrder != 0 || r.Object.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase)) continue;
            var box = r.Mesh!.Bounds;
            var world = r.Object.Transform.WorldMatrix;
            Corners(box.Min, box.Max, corners);
            foreach (var c in corners)
            {
                var p = stage.ScreenPoint(Vector3.Transform(c, world));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        _renderers.Clear();
        return min.X <= max.X && float.IsFinite(min.X) && float.IsFinite(max.Y);
    }

    private static void Corners(Vector3 lo, Vector3 hi, Span<Vector3> into)
    {
        for (int i = 0; i < 8; i++)
            into[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
    }

    public void Destroy()
    {
        _model.Destroy(false);
        _holder?.Destroy();
    }
}
