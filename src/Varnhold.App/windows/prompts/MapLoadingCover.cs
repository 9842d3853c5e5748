using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// An opaque cover over the whole HUD while the hero's map is not drawn yet, titled with the map.
/// When the map pack lacks the map it says why and, unless a pack download runs, offers Continue,
/// which keeps the cover away for that map until a map is ready or another map is dismissed.
/// </summary>
public sealed class MapLoadingCover : GameWindow
{
    readonly Label _title, _detail;
    readonly UiNode _continue;
    uint _dismissedMap, _shownMap;

    readonly TraceSink _trace;
    readonly FrameTime _time;

    public MapLoadingCover(UiNode hud, GameServices services)
        : base(UiKit.Stretch("MapLoading", hud, new UiColor(0.02f, 0.025f, 0.03f, 1)))
    {
        _trace = services.Trace;
        _time = services.Time;
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        _title = UiKit.Label(UiKit.Rect("Title", Root, left, right, new Vector2(40, 10), new Vector2(-40, 70)), "", 40, TextAnchor.MiddleCenter, UiKit.Accent);
        _title.FontStyle = FontStyle.Bold;
        _detail = UiKit.Label(UiKit.Rect("Detail", Root, left, right, new Vector2(40, -60), new Vector2(-40, 0)), "", 24, TextAnchor.MiddleCenter, UiKit.Muted);
        var centre = new Vector2(0.5f, 0.5f);
        _continue = UiKit.Rect("Continue", Root, centre, centre);
        _continue.SizeDelta = new Vector2(260, 60);
        _continue.AnchoredPosition = new Vector2(0, -120);
        UiKit.Button(_continue, "Continue", Continue, 26);
        HideBuilt();
    }

    public string Title => _title.Text;

    public string Detail => _detail.Text;

    public bool CanContinue => IsShown && _continue.ActiveSelf;

    /// <summary>The cover has no close of its own: it goes when the map is drawn, or with Continue.</summary>
    public override void RequestClose() { }

    /// <summary>What the Continue button does.</summary>
    public void Continue() => _dismissedMap = _shownMap;

    /// <summary>Per frame, right after the world view: shows the cover while the map is not ready and not dismissed.</summary>
    public void Tick(uint mapId, bool ready, bool missing, string? download)
    {
        bool show = !ready && (mapId == 0 || mapId != _dismissedMap);
        if (show != IsShown)
        {
            Visible = show;
            double since = _time.RealtimeSinceStartup;
            _trace.Write($"map cover {(show ? "on" : "off")} map {mapId} at {since:0.0}s");
        }
        if (show)
        {
            _shownMap = mapId;
            _title.Text = mapId == 0 ? "Entering the world..." : "Loading " + Game.World.MapName(mapId) + "...";
            bool downloading = !string.IsNullOrEmpty(download);
            _detail.Text = !missing ? ""
                : downloading ? "This map comes with the full map pack. " + RichText.Escape(download)
                : "This map isn't in the app's map pack yet.";
            _continue.SetActive(missing && !downloading);
        }
        if (ready)
            _dismissedMap = 0;
    }
}
