using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The window's size, place and full-screen state, kept with the saved settings so the next run opens where this
/// one closed. A place that no monitor shows any more (a monitor unplugged, a smaller desk) is not restored.
/// </summary>
internal static class WindowPlacement
{
    private const string X = "_WindowX", Y = "_WindowY", Width = "_WindowWidth", Height = "_WindowHeight", FullScreen = "_WindowFullScreen";

    /// <summary>Puts the open window where the settings say; answers whether it went full screen.</summary>
    public static bool Restore(SettingsStore? store, Log log)
    {
        if (store == null || !store.HasKey(Width)) return false;
        int w = store.GetInt(Width), h = store.GetInt(Height), x = store.GetInt(X), y = store.GetInt(Y);
        int monitor = MonitorShowing(x, y, w);
        if (monitor < 0)
        {
            log.Info($"The saved window place ({x}, {y}) is on no monitor now; the window opens in the middle instead.");
        }
        else
        {
            int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
            w = Math.Clamp(w, WindowHost.MinWidth, Math.Max(WindowHost.MinWidth, mw));
            h = Math.Clamp(h, WindowHost.MinHeight, Math.Max(WindowHost.MinHeight, mh));
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(x, y);
        }
        if (store.GetInt(FullScreen) == 1)
        {
            RL.ToggleBorderlessWindowed();
            return true;
        }
        return false;
    }

    /// <summary>Saves the window's place and size (those from before full screen while it is full screen).</summary>
    public static void Save(SettingsStore? store, bool fullScreen, (int X, int Y, int W, int H) windowed)
    {
        if (store == null) return;
        Set(store, X, windowed.X);
        Set(store, Y, windowed.Y);
        Set(store, Width, windowed.W);
        Set(store, Height, windowed.H);
        Set(store, FullScreen, fullScreen ? 1 : 0);
    }

    /// <summary>The window's place and size right now.</summary>
    public static (int X, int Y, int W, int H) Current()
    {
        Vector2 p = RL.GetWindowPosition();
        return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static void Set(SettingsStore store, string key, int value)
    {
        // Rewrite the file only for what changed.
        if (!store.HasKey(key) || store.GetInt(key) != value) store.SetInt(key, value);
    }

    /// <summary>The monitor that shows the window's title bar at this place, or −1.</summary>
    private static int MonitorShowing(int x, int y, int w)
    {
        // The middle of the title bar must be on a monitor, or the player could not grab the window.
        var grip = new Vector2(x + w / 2f, y + 10);
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 m = RL.GetMonitorPosition(i);
            int mw = RL.GetMonitorWidth(i), mh = RL.GetMonitorHeight(i);
            if (grip.X >= m.X && grip.X < m.X + mw && grip.Y >= m.Y && grip.Y < m.Y + mh) return i;
        }
        return -1;
    }
}
