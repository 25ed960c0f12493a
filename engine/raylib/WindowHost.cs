using System.Numerics;
using Raylib_cs;
using Tidechase.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>Options of a window run.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "";
    /// <summary>How the names of F12 screenshots start (then the date and time).</summary>
    public string PictureName { get; init; } = "screenshot";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>Save a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder for F12 screenshots.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 for none (measurements).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Open the audio device and play the game's sounds (a scripted run may stay silent).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Open where the last run's window closed, and remember this one's place (a player's run, not a script's).</summary>
    public bool RememberPlacement { get; init; }
    /// <summary>
    /// A replay's clock: the real time of each frame to play (and it sets the runtime's screen and time scale), or
    /// null when the replay is over, which ends the run. While paused no frame is played.
    /// </summary>
    public Func<double?>? NextFrameTime { get; init; }
    /// <summary>Whether the keys and a gamepad steer (a replay says whether they did when it was recorded).</summary>
    public bool KeysSteer { get; init; } = true;
    /// <summary>Leave the runtime's input source alone (a replay or a script drives the game instead of the mouse).</summary>
    public bool KeepInputSource { get; init; }
    /// <summary>Called at the start of every frame, before input is read (scripted runs and tests).</summary>
    public Action<IWindowControl>? BeforeFrame { get; init; }
    /// <summary>Called after every frame has been shown.</summary>
    public Action<IWindowControl>? AfterFrame { get; init; }
    /// <summary>Called the moment a frame's picture has gone to the screen, before the frame's end-of-frame work.</summary>
    public Action<IWindowControl>? FrameShown { get; init; }
}

/// <summary>What a script may see and do to a running window.</summary>
public interface IWindowControl
{
    /// <summary>Frames finished so far.</summary>
    int Frame { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }
    /// <summary>Where the picture is drawn in the window.</summary>
    PictureRect Picture { get; }
    bool Paused { get; set; }
    /// <summary>Counts of the last drawn frame.</summary>
    RenderStats Stats { get; }
    /// <summary>How many meshes are on the GPU, and how often meshes were uploaded and rewritten in place.</summary>
    (int Meshes, int Uploads, int Updates) MeshStats { get; }
    void SetWindowSize(int width, int height);
    /// <summary>Saves this frame into the pictures folder, as F12 does.</summary>
    void RequestScreenshot();
    /// <summary>Puts the mouse pointer at a window position (origin top-left).</summary>
    void SetMousePosition(Vector2 window);
}

/// <summary>How a window run ended; the host maps it to its own exit code.</summary>
public enum WindowEnd
{
    /// <summary>Closed, or its frames were run.</summary>
    Closed,
    /// <summary>Ran, but the screenshot asked for at the end could not be saved (the run's log says why).</summary>
    ScreenshotNotSaved,
    /// <summary>No window could be opened: no display, no raylib library, no OpenGL 3.3.</summary>
    NoWindow,
    /// <summary>The window opened but its drawing could not be set up.</summary>
    CannotDraw,
}

/// <summary>Runs a runtime in a native window: draws the scene and the UI, feeds mouse and keys as input.</summary>
public static class WindowHost
{
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>
    /// Starts the work a window needs that can run before it opens (the font's glyphs), on a worker thread; call it
    /// as early as possible in a windowed run. <see cref="Run"/> does it too.
    /// </summary>
    public static void Prepare() => UiFont.Prepare();

    /// <summary>Opens the window and runs frames until closed (or the frame limit).</summary>
    public static WindowEnd Run(Runtime runtime, WindowOptions options) => Run(runtime, options, out _);

    /// <summary>Opens the window and runs frames until closed (or the frame limit); a run that could not start says why.</summary>
    public static WindowEnd Run(Runtime runtime, WindowOptions options, out string? problem)
    {
        problem = null;
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayAvailable(out var why))
        {
            problem = $"cannot open a window: {why}";
            return WindowEnd.NoWindow;
        }

        Prepare();
        int width = Math.Clamp(options.Width, MinWidth, 16384), height = Math.Clamp(options.Height, MinHeight, 16384);
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            KeyShots.OpenWindow(() => RL.InitWindow(width, height, options.Title ?? ""));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"cannot open a window: the raylib library could not be loaded ({ex.Message})";
            return WindowEnd.NoWindow;
        }
        if (!RL.IsWindowReady())
        {
            problem = "cannot open a window: the display gave no OpenGL 3.3 window";
            return WindowEnd.NoWindow;
        }

        Host? host = null;
        try
        {
            host = new Host(runtime, options);
            return host.Loop();
        }
        catch (InvalidOperationException ex) when (host == null)
        {
            problem = $"cannot draw: {ex.Message}";
            return WindowEnd.CannotDraw;
        }
        finally
        {
            host?.Dispose();
            UiPainter.Unload(); // its shader and font belong to this window's GL context
            RL.CloseWindow();
            KeyShots.Clear();
        }
    }

    /// <summary>Where screenshots go: the desktop's pictures folder, else the home folder (never the install folder).</summary>
    public static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>Whether a window can be opened at all (a desktop session on Linux).</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run inside a desktop session or under xvfb-run";
        return false;
    }

    private sealed unsafe class Host : IWindowControl, IDisposable
    {
        private readonly Runtime runtime;
        private readonly WindowOptions options;
        private readonly SceneRenderer renderer;
        private readonly RaylibInput input = new();
        private readonly NoticeStrip notice = new();
        private readonly IInputSource? previousInput;
        private readonly RaylibAudio? audio;
        private RenderTexture2D target;
        private PictureRect picture;
        private int windowWidth, windowHeight;
        private bool paused, wasFocused = true, screenshotAsked, direct, fullScreen, quitAsked;
        private (int X, int Y, int W, int H) windowed;
        private float scaleBeforePause = 1f;
        private int frame;

        public Host(Runtime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            RL.SetExitKey(KeyboardKey.Null); // Esc pauses instead
            RL.SetWindowMinSize(MinWidth, MinHeight);
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            WindowIcon.Apply();
            if (options.RememberPlacement) fullScreen = WindowPlacement.Restore(runtime.Settings, runtime.Log);
            windowed = WindowPlacement.Current();
            // The keys and a gamepad steer as a finger would; in development mode W stays the game's own shortcut.
            runtime.Input.Finger.Enabled = options.KeysSteer;
            runtime.Input.Finger.SteerWithW = !runtime.IsEditor;
            renderer = new SceneRenderer(runtime);
            runtime.Rendering.HasBackend = true;
            audio = options.Sound ? RaylibAudio.Open(runtime.Log) : null;
            runtime.Audio.Backend = audio;
            if (!options.KeepInputSource)
            {
                previousInput = runtime.Input.Source;
                runtime.Input.Source = input;
            }
            FitPicture();
            if (!string.IsNullOrEmpty(options.ScreenshotPath) && options.Frames <= 0)
                runtime.Log.Warning($"No screenshot will be saved to {options.ScreenshotPath}: a screenshot is taken of the last of a set number of frames.");
        }

        public int Frame => frame;
        public int WindowWidth => windowWidth;
        public int WindowHeight => windowHeight;
        public PictureRect Picture => picture;
        public RenderStats Stats => renderer.Stats;
        public (int Meshes, int Uploads, int Updates) MeshStats => (renderer.Cache.Count, renderer.Cache.Uploads, renderer.Cache.Updates);

        public bool Paused
        {
            get => paused;
            set
            {
                if (paused == value) return;
                paused = value;
                if (paused) { scaleBeforePause = runtime.Time.TimeScale; runtime.Time.TimeScale = 0; }
                else runtime.Time.TimeScale = scaleBeforePause;
                runtime.Audio.Paused = paused;
            }
        }

        public void SetWindowSize(int width, int height) =>
            RL.SetWindowSize(Math.Clamp(width, MinWidth, 16384), Math.Clamp(height, MinHeight, 16384));

        public void RequestScreenshot() => screenshotAsked = true;

        public void SetMousePosition(Vector2 window) => RL.SetMousePosition((int)MathF.Round(window.X), (int)MathF.Round(window.Y));

        public WindowEnd Loop()
        {
            var end = WindowEnd.Closed;
            bool scripted = options.Frames > 0;
            while (!RL.WindowShouldClose() && !quitAsked)
            {
                options.BeforeFrame?.Invoke(this);
                FitPicture();
                HandleKeys(scripted);
                if (paused && runtime.Time.TimeScale != 0)
                {
                    // The game changed its time scale while paused: that is the scale to come back to.
                    scaleBeforePause = runtime.Time.TimeScale;
                    runtime.Time.TimeScale = 0;
                }
                input.Blocked = paused;

                if (options.NextFrameTime == null) runtime.Update(RL.GetFrameTime());
                else if (!paused)
                {
                    // A replay plays its own frames, at its own screen size and time scale.
                    var dt = options.NextFrameTime();
                    if (dt == null) break;
                    runtime.Update(dt.Value);
                }

                if (direct)
                {
                    // The window is exactly 9:16: draw straight into it and save a full-screen copy.
                    RL.BeginDrawing();
                    DrawPicture();
                }
                else
                {
                    RL.BeginTextureMode(target);
                    DrawPicture();
                    RL.EndTextureMode();
                    RL.BeginDrawing();
                    RL.ClearBackground(RlColor.Black);
                    // Render textures are stored bottom-up: a negative source height shows them upright. The
                    // picture is opaque: copy it without blending.
                    Rlgl.DisableColorBlend();
                    RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                        new Rectangle(picture.X, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0f, RlColor.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
                bool last = scripted && frame + 1 >= options.Frames;
                if (screenshotAsked && !RL.IsKeyPressed(KeyboardKey.F12))
                {
                    screenshotAsked = false;
                    SaveScreenshot(NextPicturePath());
                }
                if (last && !string.IsNullOrEmpty(options.ScreenshotPath) && !SaveScreenshot(options.ScreenshotPath))
                    end = WindowEnd.ScreenshotNotSaved;
                if (screenshotAsked) EndDrawingWithKeyScreenshot();
                else RL.EndDrawing();
                options.FrameShown?.Invoke(this);
                audio?.Update();

                runtime.EndFrame();
                frame++;
                options.AfterFrame?.Invoke(this);
                if (last) break;
            }
            return end;
        }

        private void DrawPicture()
        {
            renderer.Draw(picture.Width, picture.Height);
            UiPainter.Draw(runtime, picture.Width, picture.Height, to: Camera.OverUiSortOrder);
            renderer.Draw(picture.Width, picture.Height, overUi: true);
            UiPainter.Draw(runtime, picture.Width, picture.Height, from: Camera.OverUiSortOrder);
            if (paused) PauseScreen.Draw(picture.Width, picture.Height, PictureMouse());
            notice.Draw(runtime.Notices, picture.Width, picture.Height);
        }

        private void HandleKeys(bool scripted)
        {
            if (RL.IsKeyPressed(KeyboardKey.Escape))
            {
                // Esc first closes an open panel (settings, store); with none open it pauses.
                if (!paused && runtime.Ui.Focus.CancelButton() is { } close) close.Click();
                else Paused = !paused;
            }
            if (input.PadStartPressed) Paused = !paused;
            if (paused) HandlePauseScreen();
            if (RL.IsKeyPressed(KeyboardKey.F11))
            {
                if (!fullScreen) windowed = WindowPlacement.Current();
                RL.ToggleBorderlessWindowed();
                fullScreen = !fullScreen;
            }
            else if (!fullScreen && frame % 30 == 0) windowed = WindowPlacement.Current();
            if (RL.IsKeyPressed(KeyboardKey.F12)) screenshotAsked = true;
            bool focused = RL.IsWindowFocused();
            // A scripted run is not a person at the desk: focus changes there must not freeze it.
            if (wasFocused && !focused && !scripted) Paused = true;
            wasFocused = focused;
        }

        private void FitPicture()
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            if (w <= 0 || h <= 0) return; // minimised: keep the last picture
            if (w == windowWidth && h == windowHeight) return;
            windowWidth = w; windowHeight = h;
            var fit = Letterbox.Fit(w, h);
            direct = fit == new PictureRect(0, 0, w, h);
            if (target.Id != 0 && (direct || fit.Width != target.Texture.Width || fit.Height != target.Texture.Height))
            {
                RL.UnloadRenderTexture(target);
                target = default;
            }
            if (!direct && target.Id == 0)
            {
                target = RL.LoadRenderTexture(fit.Width, fit.Height);
                RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            }
            picture = fit;
            runtime.Screen.SetSize(fit.Width, fit.Height);
            input.Picture = fit;
            input.PictureWidth = fit.Width;
            input.PictureHeight = fit.Height;
        }

        private void HandlePauseScreen()
        {
            var choice = PauseScreen.Choice.None;
            if (RL.IsMouseButtonReleased(MouseButton.Left)) choice = PauseScreen.At(PictureMouse(), picture.Width, picture.Height);
            if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.Space) || input.PadSubmitPressed) choice = PauseScreen.Choice.Resume;
            if (RL.IsKeyPressed(KeyboardKey.Q)) choice = PauseScreen.Choice.Quit;
            if (choice == PauseScreen.Choice.Resume) Paused = false;
            else if (choice == PauseScreen.Choice.Quit) quitAsked = true;
        }

        /// <summary>The mouse in the picture's pixels, origin top-left (as the picture is drawn).</summary>
        private Vector2 PictureMouse()
        {
            var m = Letterbox.WindowToPicture(RL.GetMousePosition(), picture, picture.Width, picture.Height);
            return new Vector2(m.X, picture.Height - m.Y);
        }

        /// <summary>
        /// raylib saves its own screenshot of an F12 frame as it shows the frame, into the folder it was started
        /// in, which is our scratch folder (see <see cref="KeyShots"/>): move that picture to where ours go, so
        /// one F12 makes one file, in the pictures folder.
        /// </summary>
        private void EndDrawingWithKeyScreenshot()
        {
            screenshotAsked = false;
            RL.EndDrawing();
            string target = NextPicturePath();
            try
            {
                string made = KeyShots.Take() ?? throw new IOException("the window made no picture");
                var dir = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.Move(made, target);
                runtime.Log.Info($"Screenshot saved to {target}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error($"Screenshot not saved to {target}: {ex.Message}");
            }
        }

        private string NextPicturePath()
        {
            var folder = options.PicturesFolder;
            if (string.IsNullOrEmpty(folder)) folder = PicturesFolder();
            var stem = Path.Combine(folder, $"{options.PictureName}-{DateTime.Now:yyyyMMdd-HHmmss}");
            var path = stem + ".png";
            for (int i = 2; File.Exists(path); i++) path = $"{stem}-{i}.png";
            return path;
        }

        /// <summary>Saves the window as it will be shown this frame.</summary>
        private bool SaveScreenshot(string path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                runtime.Log.Error($"Screenshot not saved to {path}: {ex.Message}");
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // what is on screen has no transparency
            bool ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            if (ok) runtime.Log.Info($"Screenshot saved to {path}");
            else runtime.Log.Error($"Screenshot not saved to {path}");
            return ok;
        }

        public void Dispose()
        {
            if (options.RememberPlacement) WindowPlacement.Save(runtime.Settings, fullScreen, fullScreen ? windowed : WindowPlacement.Current());
            runtime.Input.Finger.Enabled = false;
            if (paused) Paused = false;
            if (!options.KeepInputSource && previousInput != null) runtime.Input.Source = previousInput;
            runtime.Rendering.HasBackend = false;
            runtime.Rendering.Released.Clear();
            runtime.Audio.Backend = null;
            audio?.Dispose();
            renderer.Dispose();
            if (target.Id != 0) RL.UnloadRenderTexture(target);
        }
    }
}
