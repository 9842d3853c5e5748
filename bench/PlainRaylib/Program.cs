using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Varnhold.Platform.Runtime;

namespace Varnhold.Bench.PlainRaylib;

/// <summary>
/// A plain Raylib-cs program drawing content like the client's in-world frame (see
/// <see cref="PlainOptions"/>), measured as the client measures itself ("VH_FRAMESTATS"): the main
/// thread's CPU time for the frame's drawing and for the present, and the whole frame on the wall
/// clock. Run both under the same display at the same size for a ratio.
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        PlainOptions o;
        try { o = PlainOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("PlainRaylib: " + e.Message);
            Console.Error.WriteLine("usage: PlainRaylib [--width 1280] [--height 720] [--frames 600] [--warmup 120] [--sprites 41] [--glyphs 1760] [--tile 256] [--tile-textures 24] [--fps 0]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(o.Width, o.Height, "PlainRaylib");
        Raylib.SetTargetFPS(o.Fps);
        var scene = new PlainScene(o);
        double draw = 0, present = 0, wall = 0;
        for (int frame = 0; frame < o.Warmup + o.Frames && !Raylib.WindowShouldClose(); frame++)
        {
            long start = Stopwatch.GetTimestamp();
            double c0 = ThreadClock.Seconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(6, 9, 10, 255));
            scene.Draw(frame);
            Rlgl.DrawRenderBatchActive();
            double c1 = ThreadClock.Seconds;
            Raylib.EndDrawing();
            double c2 = ThreadClock.Seconds;
            if (frame < o.Warmup) continue;
            draw += c1 - c0;
            present += c2 - c1;
            wall += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        int drawCalls = scene.DrawCalls, quads = scene.Quads;
        scene.Dispose(); // while the context is there
        Raylib.CloseWindow();
        double n = o.Frames;
        Console.WriteLine("PlainRaylib " + o.Width.ToString(Inv) + "x" + o.Height.ToString(Inv) + ": " + o.Frames.ToString(Inv) + " frames, "
            + (ThreadClock.IsCpuTime ? "thread cpu" : "wall") + " ms: draw " + Ms(draw / n) + " present " + Ms(present / n)
            + " = " + Ms((draw + present) / n) + "; frame wall " + Ms(wall / n) + " ms; " + drawCalls.ToString(Inv) + " draw calls, "
            + quads.ToString(Inv) + " quads a frame");
        return 0;
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", Inv);
}
