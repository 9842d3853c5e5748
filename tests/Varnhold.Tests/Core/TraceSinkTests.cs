/*
 * Checks TraceSink, which passes trace lines to its listeners while any are registered. Listen
 * returns an object whose disposal ends that listener, and Listening tells whether one is left.
 */
using Varnhold.Core;

namespace Varnhold.Tests.Core;

public class TraceSinkTests
{
    /// <summary>
    /// Counts its ToString calls, which shows whether a line was really formatted.
    /// </summary>
    private sealed class Counted
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "counted";
        }
    }

    [Fact]
    public void Without_a_listener_an_interpolated_line_is_not_formatted()
    {
        var sink = new TraceSink();
        var value = new Counted();
        // Nobody listens, so the count must stay 0: an interpolated trace line does not pay for
        // formatting its values.
        sink.Write($"rx kill {value} value={12}");
        Assert.False(sink.Listening);
        Assert.Equal(0, value.Formatted);

        var heard = new List<string>();
        using (sink.Listen(heard.Add))
        {
            Assert.True(sink.Listening);
            sink.Write($"rx kill {value} value={12}");
        }
        Assert.Equal(1, value.Formatted);
        Assert.Equal(["rx kill counted value=12"], heard);
        sink.Write($"after {value}");
        Assert.Equal(1, value.Formatted);
        Assert.False(sink.Listening);
    }

    [Fact]
    public void Numbers_flags_and_names_are_written_as_machine_text()
    {
        var sink = new TraceSink();
        var heard = new List<string>();
        using var _ = sink.Listen(heard.Add);
        // The expected text has a decimal point and no digit grouping, whatever the culture of the
        // machine.
        sink.Write($"sound hit x{0.4f:0.0} at {1.5:0.00} t={1234567} ok={true} mode={LogLevel.Warning}");
        Assert.Equal(["sound hit x0.4 at 1.50 t=1234567 ok=True mode=Warning"], heard);
    }

    [Fact]
    public void Every_listener_hears_the_line_and_a_failing_one_breaks_nothing()
    {
        var sink = new TraceSink();
        var first = new List<string>();
        var second = new List<string>();
        using var a = sink.Listen(first.Add);
        using var bad = sink.Listen(_ => throw new InvalidOperationException());
        using var b = sink.Listen(second.Add);
        sink.Write("spawn Rat at 20,21");
        Assert.Equal(["spawn Rat at 20,21"], first);
        Assert.Equal(["spawn Rat at 20,21"], second);
        a.Dispose();
        // A second dispose must do nothing; the next line still reaches the second listener and no
        // longer the first.
        a.Dispose();
        sink.Write("cull Rat");
        Assert.Single(first);
        Assert.Equal(2, second.Count);
    }
}
