/*
 * Lets the player browse numbered avatar faces, pick one and pay for it. The constructor builds
 * the slots, buttons and confirmation box; OnShown then reads the hero through the _hero callback
 * and derives the face range, the current pick and the page. Turn and Pick change _page and
 * _picked and redraw through ShowPage. Agree vets the pick and opens the box, and Confirm checks
 * the silver again before passing the face number to _change and hiding. The hero's data is never
 * altered here, and messages to the player go out through _say.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The avatar shop in the classic face-shop art: the faces of the hero's gender six to a page, a
/// pick, agree, and a price box; the owner sends the change and the realm decides. Not a focus
/// window: it shows by activating its root. Main thread only.
/// </summary>
public sealed class FaceWindow : GameWindow
{
    public const float S = 2f;
    public const int PageSize = 6, Cost = 500;
    /// <summary>
    /// Both ends are inclusive. The male range fills 18 pages: (107 - 1) / 6 + 1 = 18, the last
    /// starting at face 103 with its sixth slot empty. The female range fills 16, the last starting
    /// at 291.
    /// </summary>
    public const int MaleFirst = 1, MaleLast = 107, FemaleFirst = 201, FemaleLast = 295;

    /// <summary>
    /// Slot corners in the art's own pixels, before the scale S: three across, two down. The index
    /// is the slot number, so both arrays need PageSize entries.
    /// </summary>
    static readonly float[] X = [22, 97, 172, 22, 96, 170];
    static readonly float[] Y = [41, 41, 41, 114, 114, 114];
    static readonly UiColor PickColour = new(1, 0.82f, 0.3f, 0.9f);
    /// <summary>
    /// The mark image also takes the slot's presses, so an unpicked slot gets a colour of zero
    /// alpha and the image stays enabled.
    /// </summary>
    static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>The face-shop art's pressed pictures: "faceshop/" + key + "click" while held.</summary>
    public sealed class PressSwap() : PressedArtSwap("faceshop/", "click", "", blankWhenMissing: true);

    readonly UiNode _confirm;
    readonly Func<(bool Female, uint Lookface, uint Silver)> _hero;
    readonly Action<ushort> _change;
    readonly Action<string> _say;
    /// <summary>
    /// Pictures are placed before the pack is known to be loaded, so they are remembered with their
    /// keys and LoadArt fills them later.
    /// </summary>
    readonly List<(RawImage Image, string Key)> _art = [];
    readonly RawImage[] _faces = new RawImage[PageSize];
    readonly Image[] _marks = new Image[PageSize];
    bool _artDone, _female;
    /// <summary>
    /// _picked holds a face number and not a slot, so a pick survives turning pages and is marked
    /// again when its page returns.
    /// </summary>
    int _page, _first = MaleFirst, _last = MaleLast, _picked;

    public FaceWindow(UiNode hud, Func<(bool Female, uint Lookface, uint Silver)> hero, Action<ushort> change, Action<string> say)
        : base(InTheWindowRule(UiKit.Rect("FaceShop", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f))))
    {
        _hero = hero;
        _change = change;
        _say = say;
        var centre = new Vector2(0.5f, 0.5f);
        Root.SizeDelta = new Vector2(512, 480);
        Art(Root, "frame", 0, 0, 256, 256, null);
        for (int i = 0; i < PageSize; i++)
        {
            var slot = ClassicArt.Place("Slot", Root, X[i], Y[i], 65, 65, S);
            _marks[i] = ClassicArt.Hit(slot);
            // The handler needs its own copy: a for loop has one shared variable, so capturing i
            // would make each slot pick index 6 once the loop has ended.
            int index = i;
            ClassicArt.Press(_marks[i], () => Pick(index));
            var face = UiKit.Rect("Face", slot, Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4)).AddComponent<RawImage>();
            face.RaycastTarget = false;
            face.Enabled = false;
            _faces[i] = face;
        }
        Art(Root, "up", 20, 187, 64, 32, () => Turn(-1));
        Art(Root, "agree", 97, 187, 64, 32, Agree);
        Art(Root, "down", 173, 187, 64, 32, () => Turn(1));
        var topLeft = new Vector2(0, 1);
        // The pressable corner is 88 by 72 units, far larger than the small cross drawn inside it,
        // which has no press handler of its own.
        var closeHit = UiKit.Rect("CloseHit", Root, topLeft, topLeft, new Vector2(424, -80), new Vector2(512, -8));
        ClassicArt.Press(ClassicArt.Hit(closeHit), RequestClose);
        Art(closeHit, "close", 18, 18, 14, 14, null);

        _confirm = UiKit.Rect("Confirm", Root, centre, centre);
        _confirm.SizeDelta = new Vector2(460, 240);
        UiKit.Surface(_confirm);
        var top = new Vector2(0, 1);
        var title = UiKit.Label(UiKit.Rect("Title", _confirm, top, Vector2.One, new Vector2(20, -62), new Vector2(-20, -14)), "Change Avatar", 28,
            TextAnchor.MiddleCenter, UiKit.Accent);
        title.RaycastTarget = false;
        var text = UiKit.Label(UiKit.Rect("Text", _confirm, top, Vector2.One, new Vector2(24, -146), new Vector2(-24, -64)),
            "It will cost you " + Cost.ToString(CultureInfo.InvariantCulture) + " silver to change your avatar.", 23, TextAnchor.MiddleCenter, UiKit.Muted);
        text.RaycastTarget = false;
        UiKit.Button(Bottom(_confirm, -110), "OK", Confirm, 26);
        UiKit.Button(Bottom(_confirm, 110), "Cancel", () => _confirm.SetActive(false), 26);
        _confirm.SetActive(false);
        HideBuilt();
    }

    /// <summary>Each showing starts on the page of the hero's own face, with no confirmation open.</summary>
    protected override void OnShown(bool wasShown)
    {
        _confirm.SetActive(false);
        LoadArt();
        var (female, look, _) = _hero();
        _female = female;
        (_first, _last) = female ? (FemaleFirst, FemaleLast) : (MaleFirst, MaleLast);
        _picked = FaceOf(look);
        // Opens on the page that holds the hero's face: face 15 gives (15 - 1) / 6 = page 2, which
        // shows 13 to 18. A face outside the range for the hero's sex starts on page 0, and Agree
        // will refuse it until another is picked.
        _page = _picked >= _first && _picked <= _last ? (_picked - _first) / PageSize : 0;
        ShowPage();
    }

    protected override void OnHidden() => _confirm.SetActive(false);

    int Pages => (_last - _first) / PageSize + 1;

    /// <summary>
    /// The face is the three digits above the lowest four: 2011003 / 10000 = 201, and % 1000 drops
    /// anything higher. A lookface below 10000 yields 0, which lies in neither range.
    /// </summary>
    static int FaceOf(uint lookface) => (int)(lookface / 10000 % 1000);

    // ---- what tests read ----

    internal int CurrentPage => _page;

    internal int Picked => _picked;

    internal bool Female => _female;

    internal bool Confirming => _confirm.ActiveSelf;

    internal UiColor Mark(int slot) => _marks[slot].Color;

    internal RawImage Face(int slot) => _faces[slot];

    internal void Cancel() => _confirm.SetActive(false);

    // ---- test hooks ----

    public void AutoTestPage(int page)
    {
        if (!IsShown) return;
        _page = Math.Clamp(page, 0, Pages - 1);
        ShowPage();
    }

    public void AutoTestPick(int slot)
    {
        if (IsShown) Pick(slot);
    }

    public void AutoTestAgree()
    {
        if (IsShown) Agree();
    }

    public void AutoTestConfirm()
    {
        if (IsShown && _confirm.ActiveSelf) Confirm();
    }

    internal void Turn(int by)
    {
        // Clamping makes a turn past either end redraw the same page. The upper bound equals Pages
        // - 1.
        _page = Math.Clamp(_page + by, 0, (_last - _first) / PageSize);
        ShowPage();
    }

    internal void Pick(int slot)
    {
        int n = _first + _page * PageSize + slot;
        // Slots past the end of the range on the last page are empty, and pressing one leaves the
        // pick as it was.
        if (n > _last) return;
        _picked = n;
        ShowPage();
    }

    internal void Agree()
    {
        var (_, look, _) = _hero();
        // The range test comes first because a hero with no valid face starts with that same
        // number as the pick, and would otherwise be told it is already owned. The current face is
        // read afresh, so a change made while the window is open counts.
        if (_picked < _first || _picked > _last) _say("Pick a new avatar first.");
        else if (_picked == FaceOf(look)) _say("You already have this avatar.");
        else
        {
            _confirm.SetActive(true);
            _confirm.SetAsLastSibling();
        }
    }

    internal void Confirm()
    {
        _confirm.SetActive(false);
        // Silver is read again here because it may have changed since the box opened.
        var (_, _, silver) = _hero();
        // The comparison is strict: 500 silver is refused and 501 is enough, as the message says.
        if (silver > Cost)
        {
            // Agree opens the box for a pick within the range, and Pick keeps it there, so the
            // value is at most 295 and the cast loses nothing.
            _change((ushort)_picked);
            Hide();
        }
        else _say("You need more than " + Cost.ToString(CultureInfo.InvariantCulture) + " silver to change your avatar.");
    }

    void ShowPage()
    {
        for (int i = 0; i < PageSize; i++)
        {
            int n = _first + _page * PageSize + i;
            // Without a pack, without a picture for the number or past the last face the texture
            // is null, and the next line then disables the image.
            _faces[i].Texture = n <= _last ? UiKit.PackOf(Root)?.Ui("face/" + n.ToString(CultureInfo.InvariantCulture)) : null;
            _faces[i].Enabled = _faces[i].Texture != null;
            _marks[i].Color = n == _picked ? PickColour : Clear;
        }
    }

    static UiNode Bottom(UiNode parent, float x)
    {
        var bottom = new Vector2(0.5f, 0);
        var node = UiKit.Rect("Button", parent, bottom, bottom);
        node.SizeDelta = new Vector2(190, 66);
        node.AnchoredPosition = new Vector2(x, 54);
        return node;
    }

    ITexture? Ui(string key) => UiKit.PackOf(Root)?.Ui("faceshop/" + key);

    void Art(UiNode parent, string key, float x, float y, float w, float h, Action? press)
    {
        var image = ClassicArt.Picture(parent, key, x, y, w, h, S);
        if (press != null)
        {
            ClassicArt.Press(image, press);
            image.Node.AddComponent<PressSwap>().Key = key;
        }
        _art.Add((image, key));
    }

    void LoadArt()
    {
        // The flag is set once a pack exists, so a showing before that leaves the art unfilled and
        // a later showing tries again.
        if (_artDone || UiKit.PackOf(Root) == null) return;
        _artDone = true;
        foreach (var (image, key) in _art) ClassicArt.Show(image, Ui(key));
    }
}
