/*
 * Builds four hidden plates once and refills them from the team list whenever the social or world
 * version changes. Tick walks the team, skips the hero and packs the others into the plates from
 * the top, then clears and hides the rest. The array _ids links drawing and tapping: Tick writes
 * each plate's member id there, and the plate's button reads it when pressed.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// Up to four plates down the right side of the HUD, one per team member other than the hero, with
/// the member's face, a life bar rising from the bottom and the name (escaped). Tapping a plate
/// hands the member's id to the owner. The plates follow the social model and, for members in
/// sight, the world's life values. Main thread only.
/// </summary>
public sealed class TeamHud
{
    /// <summary>
    /// The plate's size of 88 by 76 is built from these: a margin of 2, the face of 72, a gap of 2,
    /// the bar of 10 and a margin of 2 across. Changing one means changing the fixed offsets in the
    /// constructor too.
    /// </summary>
    public const float Face = 72, BarW = 10;
    public const int Plates = 4;
    public static readonly Vector2 First = new(-62, -310);

    static readonly UiColor PlateFill = new(0, 0, 0, 0.55f);
    static readonly UiColor PlateEdge = new(0.75f, 0.6f, 0.3f, 0.9f);

    readonly UiNode _root;
    readonly Varnhold.Game.Social _social;
    readonly Game.World _world;
    readonly Func<uint> _heroId;
    readonly (UiNode Slot, RawImage Face, UiNode Fill, Label Name)[] _slots = new (UiNode, RawImage, UiNode, Label)[Plates];
    /// <summary>
    /// The member id behind each plate; 0 marks an unused plate, and its taps are ignored.
    /// </summary>
    readonly uint[] _ids = new uint[Plates];
    int _socialShown = -1, _worldShown = -1;

    public TeamHud(UiNode hud, Varnhold.Game.Social social, Game.World world, Func<uint> heroId, Action<uint> tapped)
    {
        _social = social;
        _world = world;
        _heroId = heroId;
        _root = UiKit.Rect("TeamHud", hud, Vector2.One, Vector2.One);
        _root.SizeDelta = Vector2.Zero;
        for (int i = 0; i < Plates; i++)
        {
            var plate = UiKit.Rect("Member", _root, Vector2.One, Vector2.One);
            plate.SizeDelta = new Vector2(88, 76);
            // Plates are 100 apart, so their vertical offsets run -310, -410, -510 and -610.
            plate.AnchoredPosition = First + new Vector2(0, -100 * i);
            var fill = plate.AddComponent<Image>();
            fill.Color = PlateFill;
            plate.AddComponent<Outline>().EffectColor = PlateEdge;
            int index = i;
            var button = plate.AddComponent<Button>();
            button.TargetGraphic = fill;
            button.AddListener(() =>
            {
                if (_ids[index] != 0) tapped(_ids[index]);
            });
            var face = UiKit.Rect("Face", plate, Vector2.Zero, Vector2.Zero, new Vector2(2, 2), new Vector2(2 + Face, 2 + Face)).AddComponent<RawImage>();
            face.RaycastTarget = false;
            face.Enabled = false;
            var bar = UiKit.Rect("Hp", plate, Vector2.Zero, Vector2.Zero, new Vector2(76, 2), new Vector2(76 + BarW, 74));
            var back = bar.AddComponent<Image>();
            back.Color = new UiColor(0.15f, 0, 0, 0.9f);
            back.RaycastTarget = false;
            var life = UiKit.Rect("Fill", bar, Vector2.Zero, Vector2.One);
            var red = life.AddComponent<Image>();
            red.Color = new UiColor(0.9f, 0.15f, 0.12f, 1);
            red.RaycastTarget = false;
            var name = UiKit.Label(UiKit.Rect("Name", plate, Vector2.Zero, new Vector2(1, 0), new Vector2(-20, -20), new Vector2(20, 0)), "", 16,
                TextAnchor.MiddleCenter, UiColor.White);
            UiKit.FitLine(name);
            name.RaycastTarget = false;
            name.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
            plate.SetActive(false);
            _slots[i] = (plate, face, life, name);
        }
    }

    // ---- what tests read ----

    internal uint IdAt(int plate) => _ids[plate];

    internal bool Shown(int plate) => _slots[plate].Slot.ActiveSelf;

    internal string NameAt(int plate) => _slots[plate].Name.Text;

    internal float LifeAt(int plate) => _slots[plate].Fill.AnchorMax.Y;

    internal RawImage FaceAt(int plate) => _slots[plate].Face;

    internal UiNode Plate(int plate) => _slots[plate].Slot;

    public void Tick()
    {
        // A social change goes on to the redraw whatever the world version is; the world is
        // compared only when the social model stands still. Both versions are recorded before
        // drawing.
        if (_social.Version != _socialShown) _socialShown = _social.Version;
        else if (_world.Version == _worldShown) return;
        _worldShown = _world.Version;

        uint hero = _heroId();
        int k = 0;
        foreach (var m in _social.Team)
        {
            // Skipped without advancing k, so the hero leaves no gap between the plates.
            if (m.Id == hero) continue;
            if (k == Plates) break;
            var (slot, face, fill, name) = _slots[k];
            _ids[k++] = m.Id;
            slot.SetActive(true);
            uint number = TeamWindow.FaceOf(m.Mesh);
            // A portrait number of 0, or one without a picture, leaves the texture null, and the
            // image is then disabled so that the previous member's face does not stay.
            face.Texture = number != 0 ? ClassicArt.Ui(_root, "face/" + number) : null;
            face.Enabled = face.Texture != null;
            name.Text = RichText.Escape(RichText.OneLine(m.Name));
            // The world's value is preferred when the member is in sight and has a maximum, then
            // the team's own figures, and with neither the bar is full. A life of 150 out of 200
            // gives 0.75; the cast prevents integer division.
            float life = _world.Entities.TryGetValue(m.Id, out var e) && e.MaxLife > 0 ? (float)e.Life / e.MaxLife
                : m.MaxLife > 0 ? (float)m.Life / m.MaxLife : 1;
            // The fill is stretched over the bar, so its upper anchor is the share of life,
            // clamped to keep it inside.
            fill.AnchorMax = new Vector2(1, Math.Clamp(life, 0, 1));
        }
        for (; k < Plates; k++)
        {
            _ids[k] = 0;
            _slots[k].Slot.SetActive(false);
        }
    }
}
