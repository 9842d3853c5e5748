using Varnhold.App.Create;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Create;

/// <summary>The creation screen on a headless stage, fed by an interface pack holding the sample creation art.</summary>
public sealed class CreateFixture : IDisposable
{
    public readonly UiStage Stage;
    public readonly CreateScreen Screen;
    public UiPack? Pack;
    public int Creates;

    public CreateFixture(ITextureFactory? textures = null, float width = 1920, float height = 1080)
    {
        Stage = new(width: width, height: height);
        Pack = SamplePack(textures);
        Screen = new CreateScreen(Stage.Root, Stage.Time, () => Creates++) { Pack = () => Pack };
    }

    /// <summary>An interface pack with the sample creation art (optionally without some entries).</summary>
    public static UiPack SamplePack(ITextureFactory? textures = null, bool withLayout = true)
    {
        var w = new WdfWriter();
        if (withLayout) CreateScreenArt.AddTo(w);
        return new UiPack(new WdfArchive(new MemoryStream(w.ToArray())), textures ?? new HeadlessTextureFactory());
    }

    /// <summary>Frames of the stage with the screen's per-frame step, as the app runs them.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Screen.Tick();
            Stage.Frame();
        }
    }

    public void Dispose() => Stage.Dispose();
}
