using System.Numerics;
using Raylib_cs;
using Tidechase.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

// The window itself: one per run, opened, driven frame by frame and closed by WindowHost.Run.
public static partial class WindowHost
{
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
        private bool paused, wasFocused = true, screenshotAsked, fullScreen, quitAsked;
        private (int X, int Y, int W, int H) windowed;
        private float scaleBeforePause = 1f;
        private readonly PauseScreen.Pointer pausePointer = new();
        private readonly Toast toast = new();
        private int frame;
        private string? screenshotPath;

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
            runtime.Audio.DeviceMissing = options.Sound && audio == null;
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

        public void RequestScreenshot(string path) => screenshotPath = path;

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

                RL.BeginTextureMode(target);
                DrawPicture();
                RL.EndTextureMode();
                RL.BeginDrawing();
                RL.ClearBackground(RlColor.Black);
                // Render textures are stored bottom-up: a negative source height shows them upright. The picture
                // is opaque: copy it without blending.
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                    new Rectangle(picture.X, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0f, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                bool last = scripted && frame + 1 >= options.Frames;
                if (screenshotPath != null && !SaveScreenshot(screenshotPath)) end = WindowEnd.ScreenshotNotSaved;
                screenshotPath = null;
                if (screenshotAsked && !RL.IsKeyPressed(KeyboardKey.F12))
                {
                    screenshotAsked = false;
                    SaveScreenshot(NextPicturePath(), announce: true);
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
            toast.Draw(picture.Width, picture.Height, RL.GetTime());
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
            HandlePauseScreen();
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
            // Always through the render texture, even when the window is exactly 9:16: the water reads a copy of
            // the scene's depth, and that copy needs a framebuffer of the same depth format as its source.
            if (target.Id != 0 && (fit.Width != target.Texture.Width || fit.Height != target.Texture.Height))
            {
                RL.UnloadRenderTexture(target);
                target = default;
            }
            if (target.Id == 0)
            {
                target = DepthCopy.LoadTarget(fit.Width, fit.Height);
                // The picture is copied pixel for pixel: no filtering, which the software renderer pays for per pixel.
                RL.SetTextureFilter(target.Texture, TextureFilter.Point);
            }
            picture = fit;
            runtime.Screen.SetSize(fit.Width, fit.Height);
            input.Picture = fit;
            input.PictureWidth = fit.Width;
            input.PictureHeight = fit.Height;
        }

        private void HandlePauseScreen()
        {
            var choice = pausePointer.Update(RL.IsMouseButtonDown(MouseButton.Left), PictureMouse(), picture.Width, picture.Height, paused);
            if (!paused) return;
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
                Announce(target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error($"Screenshot not saved to {target}: {ex.Message}");
            }
        }

        // A key's screenshot says where it went, on the picture for a moment.
        private void Announce(string path) => toast.Show("Screenshot saved: " + Path.GetFileName(path), RL.GetTime());

        public string? ToastText => toast.IsShown(RL.GetTime()) ? toast.Text : null;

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
        private bool SaveScreenshot(string path, bool announce = false)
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
            if (ok)
            {
                runtime.Log.Info($"Screenshot saved to {path}");
                if (announce) Announce(path);
            }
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
            runtime.Audio.DeviceMissing = false;
            audio?.Dispose();
            renderer.Dispose();
            if (target.Id != 0) RL.UnloadRenderTexture(target);
        }
    }
}
