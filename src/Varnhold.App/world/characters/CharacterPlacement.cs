using System.Numerics;
using Varnhold.App.World.Flight;
using Varnhold.App.World.Markers;
using Varnhold.Game;
using Varnhold.Platform.UI;

namespace Varnhold.App.World.Characters;

/// <summary>
/// Stands a character model on its marker: ticks it, shows its holder only with a body while the view
/// shows, lifts the marker's name and life bar over its head, queues the holder for layering on its
/// cell, turns and raises the model by its entity's direction and lift, and lists the figure for taps.
/// </summary>
internal sealed class CharacterPlacement(ViewClock clock, IWorldStage stage, ILayering layers, ILift lift, UiNode root, FigureHits figures)
{
    private const float Cos30 = 0.8660254f;
    // 230 x cos 30 degrees: a model unit of height in view units.
    private const float LiftPerModelUnit = 199.18584f;

    /// <summary>The screen yaw of a step direction: directions 0 to 7 face 45, 90, 135, 180, -135, -90, -45 and 0 degrees.</summary>
    public static float DirectionYaw(int direction)
    {
        int d = direction & 7;
        int dx = Direction.DX[d], dy = Direction.DY[d];
        return MathF.Atan2(dy - dx, dx + dy) * (180 / MathF.PI);
    }

    /// <param name="pose">Whether the model takes a new pose this frame (a crowd's figures take turns).</param>
    public void Place(ICharacterModel model, EntityMarker marker, int direction, float depthKey, uint id, bool pose = true)
    {
        model.Tick(clock.Delta, pose);
        var holder = model.Holder();
        bool valid = model.Valid;
        holder.Active = valid && root.ActiveInHierarchy;
        if (valid) marker.HideDisc();
        float top = 40;
        if (valid)
        {
            float h = model.Height > 0 ? model.Height : 0;
            top = h * model.Scale * ViewGeometry.ModelUnits * Cos30 + 10 - marker.Rt.SizeDelta.Y / 2;
        }
        marker.LiftLabels(top);
        if (!valid) return;
        float key = depthKey + DepthLayers.CharacterDepthBias;
        layers.Layer(holder, stage.WorldPoint(marker.Rt.AnchoredPosition), key, id, DepthLayers.CharacterSlice);
        figures.Add(id, model, marker, key);
        float s = stage.WorldScale * ViewGeometry.ModelUnits;
        holder.FaceCamera(new Vector3(s, s, s * DepthLayers.ModelDepthScale));
        float yaw = DirectionYaw(direction);
        model.Pose(yaw);
        model.Yaw = yaw;
        model.GroundOffset = lift.Lift(id) * 220 / LiftPerModelUnit / model.Scale;
    }
}
