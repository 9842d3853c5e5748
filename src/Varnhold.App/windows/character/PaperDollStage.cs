using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The paper doll's stage: "OutfitPaperDollStage" n at (10000 + 2000 n, 10000, 0) with its camera
/// "PaperDollCamera" and the dressed figure, framed so that it fits at any turn.
/// </summary>
public sealed class PaperDollStage(Scene scene, int n, Func<ModelPack?> pack) : IPaperDollStage
{
    private readonly FigureStage _stage = new(scene, "OutfitPaperDollStage", "PaperDollCamera", "OutfitPaperDoll", Origin(n), pack);
    private (Vector3 Centre, Vector3 Extents) _box;

    /// <summary>Where the n-th preview's stage stands.</summary>
    public static Vector3 Origin(int n) => new(10000 + 2000f * n, 10000, 0);

    public bool Ready => _stage.Ready;

    public ITexture NewTarget(int width, int height) => _stage.Target(width, height);

    public bool EnsureFigure() => _stage.EnsureFigure();

    public bool Pose(CharacterLook look, float yaw, float dt)
    {
        if (_stage.Figure is not { } figure) return false;
        figure.SetLook(look);
        figure.Root.Transform.LocalRotation = Transform.Euler(0, float.IsFinite(yaw) ? yaw : 0, 0);
        figure.Play("100", true, false, 0);
        figure.Tick(dt);
        if (_stage.Bounds() is not { } box) return false;
        _box = box;
        return true;
    }

    /// <summary>
    /// Frames the figure for a target of that aspect: wide enough for its farthest reach from the
    /// root in x or z, so that any turn fits, and tall enough for its height, with a margin.
    /// </summary>
    public void Frame(float aspect)
    {
        if (_stage.Figure is not { } figure || !(aspect > 0)) return;
        var root = figure.Root.Transform.Position;
        var min = _box.Centre - _box.Extents;
        var max = _box.Centre + _box.Extents;
        float u = MathF.Max(MathF.Max(MathF.Abs(min.X - root.X), MathF.Abs(max.X - root.X)), MathF.Max(MathF.Abs(min.Z - root.Z), MathF.Abs(max.Z - root.Z)));
        float size = MathF.Max(60, MathF.Max(1.08f * _box.Extents.Y, 1.04f * u / aspect));
        _stage.Aim(size, new Vector3(0, _box.Centre.Y - _stage.Stage.Transform.Position.Y, -1500));
    }

    public void Render() => _stage.Render();

    public void Dispose() => _stage.Dispose();
}
