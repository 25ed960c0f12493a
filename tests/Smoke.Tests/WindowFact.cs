using Tidechase.Engine.Raylib;

// One native window at a time: raylib keeps one global window per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Smoke.Tests;

/// <summary>A test that opens a real window; skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable(out var why)) Skip = $"Needs a display ({why}); run under xvfb-run -a.";
    }
}
