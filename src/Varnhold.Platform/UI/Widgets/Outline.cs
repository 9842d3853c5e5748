using System.Numerics;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>Four shadow copies at (±x, ±y) of <see cref="Shadow.EffectDistance"/>, giving an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UiMesh mesh)
    {
        var d = EffectDistance;
        AddCopies(mesh, [new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)]);
    }
}
