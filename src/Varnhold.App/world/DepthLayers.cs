using System.Numerics;

namespace Varnhold.App.World;

/// <summary>
/// The depth layering of the view's 3D objects: covers, characters and effects queued during the
/// frame are sorted back to front and pulled toward the camera into the depth range, each by its
/// share, squeezed when the shares overrun the range.
/// </summary>
internal sealed class DepthLayers(IWorldStage stage, IDrawnCells cells) : ILayering
{
    public const float FrontAtHero = 45, FrontPerCell = 0.5f, FrontMin = 2, FrontMax = 85;

    /// <summary>The depth share of a character (and of an effect layered just behind one).</summary>
    public const float CharacterSlice = 0.6f;

    /// <summary>Added to a character's cell sum, so that it draws over the covers of its cell; the hero's is a little less.</summary>
    public const float CharacterDepthBias = 0.5f, HeroDepthBias = 0.4f;

    /// <summary>The depth scale of holders, so that a model's own depth stays inside its slice.</summary>
    public const float ModelDepthScale = 0.1f;
    private const float DepthRange = FrontMax - FrontMin;

    /// <summary>The order of layering: by key, then by tie (unsigned).</summary>
    public static readonly Comparison<Layered> BackToFront = (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Tie.CompareTo(b.Tie);
    };

    private readonly List<Layered> _layered = [];
    private int _lastLayered;
    private float _lastDepth;

    public void Layer(IStageObject t, Vector3 at, float key, uint tie, float slice) => _layered.Add(new Layered(key, tie, slice, t, at));

    public float Front(float depthKey) =>
        Math.Clamp((depthKey - cells.Hero.X - cells.Hero.Y) * FrontPerCell + FrontAtHero, FrontMin, FrontMax);

    /// <summary>Places this frame's queue and empties it.</summary>
    public void Apply()
    {
        _layered.Sort(BackToFront);
        float sum = 0;
        for (int i = 0; i < _layered.Count; i++) sum += _layered[i].Slice;
        float fit = sum > DepthRange ? DepthRange / sum : 1;
        var forward = stage.CameraForward;
        float d = FrontMin;
        for (int i = 0; i < _layered.Count; i++)
        {
            var e = _layered[i];
            d += fit * e.Slice / 2;
            e.T.Position = e.At - forward * d;
            d += fit * e.Slice / 2;
        }
        _lastLayered = _layered.Count;
        _lastDepth = d;
        _layered.Clear();
    }

    /// <summary>How many objects the last layering placed and the depth it reached.</summary>
    public (int Count, float Depth) LastLayering => (_lastLayered, _lastDepth);
}
