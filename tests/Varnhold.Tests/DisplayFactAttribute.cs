namespace Varnhold.Tests;

/// <summary>
/// A test that needs a real window. It is skipped without a display, unless
/// VH_REQUIRE_DISPLAY=1 (set by CI) turns a missing display into a failure.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay && Environment.GetEnvironmentVariable("VH_REQUIRE_DISPLAY") != "1")
            Skip = "No display (run under xvfb-run)";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>Window tests share one display and one GL context: never run them in parallel.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection;
