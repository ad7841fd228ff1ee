namespace Gambitor.Tests.Engine;

/// <summary>
/// A test that opens a real window. Skipped, saying why, when there is no display; under CI
/// (CI=true, where .ci/run provides a virtual display) it always runs, so a missing display fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No display to open a window on (run under xvfb-run, as .ci/run does).";
    }
}

/// <summary>Window tests share the one Raylib window of the process: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
