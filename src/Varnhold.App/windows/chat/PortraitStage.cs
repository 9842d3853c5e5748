/*
 * Lets NpcPortrait draw through a FigureStage: calls pass straight to it, except that Show itself
 * sets the figure's NPC body and advances it.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.Windows.Chat;

/// <summary>The NPC portrait's stage: "NpcPortraitStage" with its camera "NpcPortraitCamera" and an NPC figure.</summary>
public sealed class PortraitStage(Scene scene, Vector3 origin, Func<ModelPack?> pack) : IPortraitStage
{
    private readonly FigureStage _stage = new(scene, "NpcPortraitStage", "NpcPortraitCamera", "NpcPortrait", origin, pack);

    public bool Ready => _stage.Ready;

    public ITexture Target(int width, int height) => _stage.Target(width, height);

    /// <summary>
    /// True makes NpcPortrait.Step drop its framing and aim the camera again for the new figure.
    /// </summary>
    public bool EnsureModel() => _stage.EnsureFigure();

    public void Show(int npcType, float dt)
    {
        // With no figure the call does nothing and dt is lost, so EnsureModel comes first.
        if (_stage.Figure is not { } figure) return;
        figure.SetNpc(npcType);
        // Ticked after SetNpc, so dt (0 on the portrait's first render, at most 0.2) goes to the
        // body just chosen.
        figure.Tick(dt);
    }

    public (Vector3 Centre, Vector3 Extents)? Bounds() => _stage.Bounds();

    public void Aim(float orthographicSize, Vector3 localPosition) => _stage.Aim(orthographicSize, localPosition);

    public void Render() => _stage.Render();

    public void Dispose() => _stage.Dispose();
}
