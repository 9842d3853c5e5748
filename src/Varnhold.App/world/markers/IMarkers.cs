namespace Varnhold.App.World.Markers;

/// <summary>The markers of the hero and of every entity, as the character step stands models on them.</summary>
public interface IMarkers
{
    /// <summary>The hero's own marker at the centre of the view.</summary>
    EntityMarker Hero { get; }

    /// <summary>How many entities have a marker.</summary>
    int Count { get; }

    /// <summary>The entities' markers by id, in the table's order (a struct enumerator: no allocation per frame).</summary>
    Dictionary<uint, EntityMarker>.Enumerator GetEnumerator();
}
