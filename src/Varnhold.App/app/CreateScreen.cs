using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform.UI;

namespace Varnhold.App;

/// <summary>
/// The hero-creation screen. This holds what the root object uses: a name field, the create and
/// back actions and the status line; the painted stage, the class and body pages and the confirm
/// panel are filled in by the hero-creation screen's own work.
/// </summary>
public sealed class CreateScreen : UiScreen
{
    private readonly Action _onCreate;
    private readonly InputField _name;
    private readonly Label _status;

    public Action? OnBack;

    public CreateScreen(UiNode canvas, Action onCreate)
    {
        _onCreate = onCreate;
        Root = UiKit.Stretch("Create", canvas, UiKit.Bg);
        var card = UiKit.Box("Card", Root, 660, 420, UiKit.Panel);
        UiKit.Label(UiKit.Row(card, 28, 50, 40), "Name your hero", 36, TextAnchor.MiddleLeft, UiKit.Accent);
        _name = UiKit.Input(UiKit.Row(card, 96, 68, 40), "Hero name", false, "");
        UiKit.Button(UiKit.Row(card, 190, 72, 40), "CREATE", onCreate, 30, UiKit.Positive);
        UiKit.Button(UiKit.Row(card, 276, 56, 40), "BACK", () => OnBack?.Invoke(), 24, new UiColor(0.08f, 0.105f, 0.11f, 1));
        _status = UiKit.Label(UiKit.Row(card, 346, 50, 40), "", 23, TextAnchor.UpperCenter, UiKit.Muted);
        Root.SetActive(false);
    }

    public string Name
    {
        get => _name.Text;
        set => _name.Text = value;
    }

    public StartClass Class { get; set; } = StartClass.Trojan;

    public ushort Mesh { get; set; } = CharacterCreation.MaleMeshes[1];

    public string Status => _status.Text;

    /// <summary>The stage exists.</summary>
    public bool Ready => true;

    public void Tick()
    {
    }

    public void SetStatus(string text)
    {
        _status.Text = text;
        _status.Node.SetAsLastSibling();
    }

    public void PressOk() => _onCreate();

    /// <summary>For the developer test mode: a non-empty name goes into the name field.</summary>
    public void Preview(int vocation, int body, int page, string? name)
    {
        if (!string.IsNullOrEmpty(name)) Name = name;
    }
}
