namespace Varnhold.App.Controller.Sync;

/// <summary>
/// The forced collections that follow the world entry, the running program's only: a full,
/// compacting one once the first map is drawn, and a full one in the background from the frame the
/// hero leaves the second map drawn.
/// </summary>
internal sealed class EntryCollections(Action<bool> collect)
{
    private Stage _stage;
    private uint _map;

    private enum Stage { Entry, FirstMap, SecondMap, Done }

    /// <summary>A collector that runs a full collection: compacting and blocking, or neither (in the background).</summary>
    public static EntryCollections Forced() =>
        new(compacting => GC.Collect(2, GCCollectionMode.Forced, blocking: compacting, compacting));

    /// <summary>Once a frame with the hero's map and whether it is drawn.</summary>
    public void Tick(uint mapId, bool mapReady)
    {
        switch (_stage)
        {
            case Stage.Entry when mapReady:
                // The HUD, windows and figures built on entry would otherwise be copied up the young
                // generations by long collections in the middle of play; one full collection as the
                // loading cover lifts moves them to the old generation at once.
                _stage = Stage.FirstMap;
                _map = mapId;
                collect(true);
                break;
            case Stage.FirstMap when mapReady && mapId != _map:
                _stage = Stage.SecondMap;
                _map = mapId;
                break;
            case Stage.SecondMap when mapId != _map:
                // The second map's data and figures, made after the entry's collection, would be copied
                // up by a young collection far into play. Leaving it, a full collection takes them to the
                // old generation instead; in the background, the frame stops only for its young part,
                // where a blocking one marked the whole heap in a map change's frame.
                _stage = Stage.Done;
                collect(false);
                break;
        }
    }
}
