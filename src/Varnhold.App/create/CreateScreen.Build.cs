/*
 * Builds the creation stage from an interface pack's pictures and two text files. Tick calls Build
 * when the pack differs from the one last built; Build removes the old stage, reads the texts,
 * then makes the class page, body page and confirm panel under one stage node. Later siblings draw
 * over earlier ones, so the order of the calls is the order of the layers. The nodes kept in
 * fields are what Tick, the picks and ShowBodies update afterwards.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Create;

// Building the creation stage from the interface pack's layout: the pages, the heroes, the bodies and the confirm panel.
public sealed partial class CreateScreen
{
    /// <summary>A page's keys: Return presses its main button, Escape goes back.</summary>
    private static void Keys(UiNode page, Button main, Action back)
    {
        var form = page.AddComponent<UiForm>();
        form.DefaultButton(main);
        form.Close = back;
    }

    private void Build(UiPack pack)
    {
        // Set before anything is drawn, since Tex takes its pictures from this pack. Tick compares
        // against it too, so a pack without a layout is not tried again every frame.
        _builtFor = pack;
        if (_stage != null)
        {
            // The name field outlives the stage: it moves out to Root before the destroy, which
            // would take it and the typed name along, and waits hidden until the new body page
            // adopts it.
            _name.Node.SetParent(Root);
            _name.Node.SetActive(false);
            _stage.Destroy();
            _stage = _classPage = _bodyPage = _confirm = null;
            _bigSil = _smallSil = null;
            _bigButton = _smallButton = _head = null;
            _next = _create = null;
            _painting = null;
        }
        _heroes.Clear();
        _silhouettes.Clear();

        _ini = CreateLayout.ParseSelection(pack.Text(SelectionFile));
        var layout = CreateLayout.Parse(pack.Text(LayoutFile));
        ReadBodies(layout);
        // The stage stays null here, so Tick stops early and the message remains until another
        // pack arrives.
        if (layout.IsEmpty)
        {
            _status.Text = ArtMissing;
            return;
        }
        _status.Text = "";

        var stage = UiKit.Rect("Stage", Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        stage.SizeDelta = new Vector2(StageW, StageH);
        // Behind the status band, which is also a child of Root and must stay readable over the
        // stage.
        stage.SetAsFirstSibling();
        _stage = stage;

        // Class page.
        var cls = UiKit.Stretch("ClassPage", stage);
        _classPage = cls;
        // Reaches 1200 units past both sides of the stage, because Tick scales by the smaller
        // screen ratio and a wide screen shows more than 1024 units.
        Img(cls, "mountains", layout, -1200, 2400);
        _painting = Img(cls, "painting", layout).Node;
        // The resting x from the layout; Tick subtracts 0.3 of the camera position from it, so it
        // must be read before the first pan.
        _paintingX = _painting.AnchoredPosition.X;
        var heroes = UiKit.Stretch("Heroes", cls);
        foreach (var son in layout.OfKind("son")) AddHero(heroes, layout, son);
        heroes.AddComponent<Image>().Color = UiColor.Clear;
        Img(cls, "roller", layout);
        Img(cls, "classstamp", layout);
        Bands(cls, layout, 1200);
        AddButton(cls, layout, "back", "backover", "backover", Back);
        _next = AddButton(cls, layout, "next", "nextover", "nextpressed", () => ShowPage(2));
        Keys(cls, _next, Back);
        _classInfo = TextAt(cls, layout, "classinfo", 560, 64, 13, new UiColor(0.91f, 0.84f, 0.66f, 1));

        // Body page.
        var body = UiKit.Stretch("BodyPage", stage);
        _bodyPage = body;
        Img(body, "mountains", layout, -1200, 2400);
        Img(body, "bodypainting", layout);
        _bigSil = Silhouette(body, "Big", 1);
        _smallSil = Silhouette(body, "Small", 2);
        Img(body, "bodystamp", layout);
        _bodyInfo = TextAt(body, layout, "bodyinfo", 300, 200, 15, new UiColor(0.33f, 0.2f, 0.1f, 1));
        Img(body, "namefield", layout);
        var (nx, ny, _, _) = layout.Find("text", "name");
        _name.Node.SetParent(body);
        _name.Node.SetActive(true);
        // The field starts 4 units left of the layout's point because its label is inset by 4,
        // which puts the text itself at that x.
        Place(_name.Node, nx - 4, ny - 4, 154, 22);
        Img(body, "bodysize", layout);
        _big = SpriteOf("big");
        _bigSelected = SpriteOf("bigselected");
        _small = SpriteOf("small");
        _smallSelected = SpriteOf("smallselected");
        _bigButton = (Image)AddButton(body, layout, "big", "bigover", "bigselected", () => PickBody(1)).TargetGraphic!;
        _smallButton = (Image)AddButton(body, layout, "small", "smallover", "smallselected", () => PickBody(2)).TargetGraphic!;
        Bands(body, layout, 1200);
        AddButton(body, layout, "back", "backover", "backover", Back);
        _create = AddButton(body, layout, "create", "createover", "createpressed", OpenConfirm);
        Keys(body, _create, Back);

        // Confirm panel.
        var confirm = UiKit.Stretch("Confirm", stage);
        _confirm = confirm;
        UiKit.Rect("Dim", confirm, Vector2.Zero, Vector2.One, new Vector2(-1200, -400), new Vector2(1200, 400))
            .AddComponent<Image>().Color = new UiColor(0, 0, 0, 0.55f);
        Img(confirm, "confirm", layout);
        var head = UiKit.Rect("Head", confirm, TopLeft, TopLeft);
        var (hx, hy, hw, hh) = layout.Find("img", "head");
        Place(head, hx, hy, hw, hh);
        _head = head.AddComponent<Image>();
        _head.RaycastTarget = false;
        // Clear until OpenConfirm puts in the picked hero's head.
        SetSprite(_head, null);
        var confirmText = new UiColor(1, 0.95f, 0.78f, 1);
        _confirmName = TextAt(confirm, layout, "confirmname", 130, 22, 15, confirmText);
        _confirmBody = TextAt(confirm, layout, "confirmbody", 130, 22, 15, confirmText);
        _confirmClass = TextAt(confirm, layout, "confirmclass", 130, 22, 15, confirmText);
        var ok = AddButton(confirm, layout, "ok", "okover", "okpressed", _onCreate);
        AddButton(confirm, layout, "cancel", "cancelover", "cancelpressed", () => confirm.SetActive(false));
        Keys(confirm, ok, () => confirm.SetActive(false));

        // The camera starts at 510 and eases to 0, so the class page opens with a sideways glide.
        _camX = 510;
        _camTarget = 0;
        // A rebuild with both picks made returns to the body page. ShowPage also hides the confirm
        // panel just built.
        ShowPage(_vocation > 0 && _body > 0 ? 2 : 1);
        // The picks are applied again to fill the new labels and redraw the picked body's button
        // and silhouette.
        if (_vocation > 0) PickHero(_vocation);
        if (_body > 0) PickBody(_body);
    }

    private void AddHero(UiNode parent, CreateLayout layout, string[] son)
    {
        var hero = new Hero
        {
            Vocation = (int)CreateLayout.F(son, 2),
            X = CreateLayout.F(son, 3),
            Y = CreateLayout.F(son, 4),
            Z = CreateLayout.F(son, 5),
        };
        // The root has no size and x 0; PlaceHero sets its x from the camera every frame.
        var root = UiKit.Rect("Hero" + hero.Vocation, parent, TopLeft, TopLeft);
        root.Pivot = TopLeft;
        root.SizeDelta = Vector2.Zero;
        root.AnchoredPosition = new Vector2(0, -hero.Y);
        hero.Root = root;
        var lit = UiKit.Rect("Lit", root, TopLeft, TopLeft);
        lit.Pivot = TopLeft;
        hero.Lit = lit.AddComponent<CanvasGroup>();
        hero.Lit.Alpha = 0;
        hero.Lit.BlocksRaycasts = false;

        // Layers are matched to the hero by this text, not by the parsed number: "1" and "1.0"
        // both give vocation 1 but do not match each other.
        string vocation = son.Length > 2 ? son[2] : "";
        RawImage? sepia = null;
        foreach (var row in layout.OfKind("layer"))
        {
            if (row.Length < 4 || row[1] != vocation) continue;
            string kind = row[2];
            bool isSepia = kind == "sepia";
            var node = UiKit.Rect(kind, isSepia ? root : lit, TopLeft, TopLeft);
            Place(node, CreateLayout.F(row, 4), CreateLayout.F(row, 5), CreateLayout.F(row, 6), CreateLayout.F(row, 7));
            var image = node.AddComponent<RawImage>();
            image.RaycastTarget = false;
            SetTexture(image, Tex(row[3]));
            if (isSepia) sepia = image;
            else if (kind == "beam") node.SetAsFirstSibling();
        }
        // Over the sepia picture, which stays visible while PlaceHero fades the lit layers in and
        // out.
        lit.SetAsLastSibling();

        if (sepia != null)
        {
            // The click area is the middle half of the sepia picture's width and 80% of its
            // height. Place negates y, hence the minus: a picture at 100,40 sized 200 x 500 gives
            // a box at 150,100 sized 100 x 400.
            var at = sepia.Node.AnchoredPosition;
            var size = sepia.Node.SizeDelta;
            var hit = UiKit.Rect("Hit", root, TopLeft, TopLeft);
            Place(hit, at.X + 0.25f * size.X, -at.Y + 0.12f * size.Y, 0.5f * size.X, 0.8f * size.Y);
            hit.AddComponent<Image>().Color = UiColor.Clear;
            var button = hit.AddComponent<Button>();
            button.Transition = Transition.None;
            int v = hero.Vocation;
            button.AddListener(() =>
            {
                // Pan clears _dragged only when the next press begins, so a drag that ends on a
                // hero does not pick it.
                if (!_dragged) PickHero(v);
            });
        }
        _heroes.Add(hero);
    }

    private RawImage Silhouette(UiNode page, string name, int body)
    {
        var node = UiKit.Rect(name, page, TopLeft, TopLeft);
        node.Pivot = TopLeft;
        var image = node.AddComponent<RawImage>();
        SetTexture(image, null);
        var button = node.AddComponent<Button>();
        button.Transition = Transition.None;
        button.AddListener(() => PickBody(body));
        return image;
    }

    // The body page's origins and silhouette boxes, read once per pack with the rest of the layout.
    private void ReadBodies(CreateLayout layout)
    {
        foreach (var row in layout.OfKind("origin"))
        {
            if (row.Length < 2) continue;
            var at = new Vector2(CreateLayout.F(row, 2), CreateLayout.F(row, 3));
            if (row[1] == "big") _bigOrigin = at;
            else
            {
                // Any key but "big" sets the small body, whose fourth field is its scale.
                _smallOrigin = at;
                _smallScale = CreateLayout.F(row, 4);
            }
        }
        foreach (var row in layout.OfKind("sil"))
            _silhouettes[(int)CreateLayout.F(row, 1)] = (new Vector2(CreateLayout.F(row, 2), CreateLayout.F(row, 3)),
                new Vector2(CreateLayout.F(row, 4), CreateLayout.F(row, 5)));
    }

    private void ShowBodies()
    {
        if (!_silhouettes.TryGetValue(_vocation, out var sil) || _bigSil == null || _smallSil == null) return;
        var picture = Tex("sil" + _vocation);
        SetTexture(_bigSil, picture);
        SetTexture(_smallSil, picture);
        var big = _bigOrigin + sil.At;
        Place(_bigSil.Node, big.X, big.Y, sil.Size.X, sil.Size.Y);
        // Only the offset and size shrink, not the origin: with scale 0.63, origin 100,200 and
        // offset 10,20 the picture lands at 106.3,212.6.
        var small = _smallOrigin + _smallScale * sil.At;
        Place(_smallSil.Node, small.X, small.Y, _smallScale * sil.Size.X, _smallScale * sil.Size.Y);
        // Man and woman of a profession share a text: vocations 7 and 8 both read infoII3.
        if (_bodyInfo != null) _bodyInfo.Text = Ini("info.infoII" + (_vocation - 1) / 2);
        PickBody(_body);
    }
}
