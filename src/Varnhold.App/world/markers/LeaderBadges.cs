using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.World.Markers;

/// <summary>
/// The per-frame step of the badges: every marker shows its team leader's icon (cycling at 8 pictures
/// a second) and every fighting living player's marker its KO count, from the interface pack's pictures.
/// </summary>
internal sealed class LeaderBadges(Game.World world, ViewClock clock, WorldSources sources, EntityMarkers markers)
{
    public const ulong TeamLeaderFlag = 0x40;
    public const int LeaderFps = 8;
    public const float KoBadgeScale = 0.5f;
    private static readonly string[] LeaderKeys = ["leader/0", "leader/1", "leader/2", "leader/3", "leader/4"];

    // The badge pictures of the interface pack they came from, looked up once per pack: the per-frame
    // step asks for them on every marker.
    private UiPack? _badgePack;
    private ITexture? _koPicture;
    private readonly ITexture?[] _leaderPictures = new ITexture?[5];

    private UiPack? BadgePack()
    {
        var pack = sources.Ui();
        if (pack == _badgePack) return pack;
        _badgePack = pack;
        _koPicture = pack?.Ui("ko");
        for (int i = 0; i < _leaderPictures.Length; i++) _leaderPictures[i] = pack?.Ui(LeaderKeys[i]);
        return pack;
    }

    public void Tick()
    {
        int frame = (int)((long)MathF.Floor(clock.Now * LeaderFps) % 5);
        Leader(markers.Hero, world.HeroStatus, frame);
        foreach (var (id, m) in markers)
        {
            world.Entities.TryGetValue(id, out var e);
            bool livingPlayer = e is { Kind: EntityKind.Player, Dead: false };
            Leader(m, livingPlayer ? e!.Status : 0, frame);
            bool fighting = livingPlayer && (e!.Status & (StatusFlags.Superman | StatusFlags.Cyclone)) != 0;
            var pack = BadgePack();
            m.Badges.ShowKo(fighting ? e!.Ko : 0, _koPicture, pack);
        }
    }

    private void Leader(EntityMarker m, ulong status, int frame)
    {
        var pack = BadgePack();
        m.Badges.ShowLeader((status & TeamLeaderFlag) != 0 && pack != null, _leaderPictures[frame]);
    }
}
