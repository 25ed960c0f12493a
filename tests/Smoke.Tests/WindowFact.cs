using Tidechase.Engine.Raylib;

namespace Smoke.Tests;

/// <summary>A test that opens a real window; skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable(out var why)) Skip = $"Needs a display ({why}); run under xvfb-run -a.";
    }
}
