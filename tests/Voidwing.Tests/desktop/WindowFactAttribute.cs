namespace Voidwing.Tests.Desktop;

/// <summary>A test that opens a real window: reported as skipped unless VOIDWING_WINDOW_TESTS=1 (set by .ci/run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "VOIDWING_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = "Window test: set " + Variable + "=1 and run under xvfb-run to open a window.";
    }
}
