using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public sealed class GraphicMeshTests
{
    [Fact]
    public void An_outlined_text_that_gains_a_glyph_after_its_mesh_grew_is_rebuilt_in_place()
    {
        var node = new UiNode("Caption") { SizeDelta = new Vector2(1600, 80) };
        var label = node.AddComponent<Label>();
        node.AddComponent<Outline>();
        label.Text = "abcdefabcdef"; // twelve glyphs, each with four outline copies: 240 vertices
        Assert.Equal(240, label.Mesh.VertexCount);

        label.Text = "abcdefabcdefa"; // 260, past the 256 a doubling list would have stopped at
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = label.Mesh.VertexCount;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((260, 0L), (count, made));
    }
}
