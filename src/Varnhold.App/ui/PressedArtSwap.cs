using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The pressed picture of a classic-art button: while the pointer holds the button the image shows
/// the pressed art of the same key, and on release or when the pointer leaves it shows the resting
/// art again. It clicks nothing; the window binds the click on its button. Each classic-art window
/// nests its own member of this family, which differ only in the art folder, how the two keys are
/// formed and whether a missing picture blanks the image.
/// </summary>
public abstract class PressedArtSwap : UiComponent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    readonly string _folder, _pressed, _resting;
    readonly bool _blankWhenMissing, _onlyWhenInteractable;

    /// <param name="folder">Art folder the keys live under ("" for none).</param>
    /// <param name="pressed">Appended to <see cref="Key"/> for the pressed picture.</param>
    /// <param name="resting">Appended to <see cref="Key"/> for the resting picture.</param>
    /// <param name="blankWhenMissing">A release without a resting picture (or without a pack) blanks the image.</param>
    /// <param name="onlyWhenInteractable">A press on a disabled button on the same object shows nothing.</param>
    protected PressedArtSwap(string folder, string pressed, string resting, bool blankWhenMissing, bool onlyWhenInteractable = false)
    {
        _folder = folder;
        _pressed = pressed;
        _resting = resting;
        _blankWhenMissing = blankWhenMissing;
        _onlyWhenInteractable = onlyWhenInteractable;
    }

    /// <summary>The art key of the button's resting picture, relative to the folder.</summary>
    public string Key = "";

    /// <summary>The image to change when the object taking the pointer is not the drawn picture itself.</summary>
    public RawImage? Target;

    RawImage? Shown => Target ?? Node.GetComponent<RawImage>();

    public bool OnPointerDown(PointerEvent e)
    {
        if (_onlyWhenInteractable && Node.GetComponent<Button>() is { IsInteractable: false })
            return false;
        if (UiKit.PackOf(Node)?.Ui(_folder + Key + _pressed) is { } texture && Shown is { } image)
            image.Texture = texture;
        // The button on the same object decides whether the press is taken.
        return false;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        Rest();
        return false;
    }

    public bool OnPointerExit(PointerEvent e)
    {
        Rest();
        return false;
    }

    void Rest()
    {
        if (Shown is not { } image)
            return;
        var texture = UiKit.PackOf(Node)?.Ui(_folder + Key + _resting);
        if (texture != null || _blankWhenMissing)
            image.Texture = texture;
    }
}
