using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BrickVolley.Engine;
using BrickVolley.Game.Art;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Runs the game in a Raylib window. The game draws into a render texture of the logical screen (the
/// window's size at start, kept portrait), which is shown scaled to fit and centred with black bars, so
/// resizing or going fullscreen never stretches the field. Every Raylib call stays on this thread.
/// </summary>
public static class WindowHost
{
    /// <summary>The narrowest portrait shape the field is laid out for (9:21).</summary>
    public const float NarrowestAspect = 9f / 21f;

    /// <summary>The widest shape (3:4); a wider or landscape window gets bars at the sides.</summary>
    public const float WidestAspect = 3f / 4f;

    private const float BaseDpi = 160f;
    private const int FontBaseSize = 96;

    public static int Run(HostOptions options)
    {
        using (var probe = new DisplayProbe())
        {
            if (probe.Problem is string why)
            {
                Log.Error("no window: " + why);
                Console.Error.WriteLine($"brickvolley: no window can be opened: {why}; --headless runs without one");
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "BrickVolley");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window did not open");
            Console.Error.WriteLine("brickvolley: no window could be opened (is there a display?); --headless runs without one");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key, not a way out
            Raylib.SetWindowMinSize(120, 160);
            if (!options.WindowGiven) FitDefaultWindowToMonitor();
            return RunWithAudio(options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Raylib's window layer crashes the process when it cannot reach an X server, so on Linux the
    /// display is tried first. The trial connection stays open until the window is up: an X server resets
    /// when its last client leaves, and a window opened during that reset would be refused.
    /// </summary>
    private sealed unsafe class DisplayProbe : IDisposable
    {
        private nint _library, _connection;
        private delegate* unmanaged<nint, int> _close;

        /// <summary>Null when a window can open, else what is wrong.</summary>
        public string? Problem { get; }

        public DisplayProbe()
        {
            if (!OperatingSystem.IsLinux()) return;
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (display.Length == 0) { Problem = "DISPLAY is not set (no X server to show the window on)"; return; }
            if (!NativeLibrary.TryLoad("libX11.so.6", out _library)) { Problem = "the X11 client library (libX11.so.6) is not installed"; return; }
            if (!NativeLibrary.TryGetExport(_library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_library, "XCloseDisplay", out var close))
            {
                Problem = "the X11 client library is unusable";
                return;
            }
            _close = (delegate* unmanaged<nint, int>)close;
            _connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (_connection == 0) Problem = $"the X server at DISPLAY={display} does not answer";
        }

        public void Dispose()
        {
            if (_connection != 0) _close(_connection);
            _connection = 0;
            if (_library != 0) NativeLibrary.Free(_library);
            _library = 0;
        }
    }

    private static int RunWithAudio(HostOptions options)
    {
        Raylib.InitAudioDevice();
        bool deviceOpen = Raylib.IsAudioDeviceReady();
        RaylibAudioBackend? device = deviceOpen ? new RaylibAudioBackend() : null;
        if (!deviceOpen) Log.Warn("no audio device opened; the game plays silently");
        try
        {
            return RunSession(options, device ?? (IAudioBackend)new SilentAudioBackend());
        }
        finally
        {
            device?.Dispose();
            if (deviceOpen) Raylib.CloseAudioDevice();
        }
    }

    private static unsafe int RunSession(HostOptions options, IAudioBackend audio)
    {
        var (logicalW, logicalH) = LogicalSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        float dpi = scale.X > 0f && float.IsFinite(scale.X) ? BaseDpi * scale.X : BaseDpi;
        var screen = new ScreenInfo(logicalW, logicalH, dpi);

        using var session = GameSession.Create(options, audio, screen);
        var world = session.World;

        var (font, ownFont) = LoadFont();
        var atlas = session.Atlas;
        var atlasTexture = UploadAtlas(atlas);
        var target = Raylib.LoadRenderTexture(logicalW, logicalH);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        try
        {
            if (!Raylib.IsRenderTextureValid(target))
                throw new InvalidOperationException($"no {logicalW}x{logicalH} render texture could be made");
            var renderer = new Renderer(world, atlas, atlasTexture, font);
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, field {logicalW}x{logicalH}, dpi {dpi:0}, audio {(audio.IsAudible ? "on" : "off")}");

            RunLoop(session, renderer, target, logicalW, logicalH);

            int result = 0;
            if (options.Screenshot != null && !SaveFrame(target, options.Screenshot)) result = 1;
            session.Finish();
            return result;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(atlasTexture);
            if (ownFont) Raylib.UnloadFont(font);
        }
    }

    private static void RunLoop(GameSession session, Renderer renderer, RenderTexture2D target, int logicalW, int logicalH)
    {
        var world = session.World;
        bool? wasActive = null;
        long frameStart = Stopwatch.GetTimestamp();
        long deadline = frameStart;
        bool first = true;

        while (!Raylib.WindowShouldClose() && !session.Done)
        {
            long now = Stopwatch.GetTimestamp();
            float delta = first ? 1f / Math.Max(1, world.TargetFrameRate) : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
            first = false;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            // The game hears about focus only when it changes: a window that never had focus (a bare X
            // server, say) runs on rather than sitting paused from the first frame.
            bool active = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (wasActive is bool was && was != active) world.SetApplicationPaused(!active);
            wasActive = active;

            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), logicalW, logicalH);
            ReadInput(world.Input, view);

            session.BeforeFrame();
            world.Frame(delta);

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            // Colour blends as usual but coverage only adds up, so the target stays opaque where the
            // background was and the saved frame has no see-through holes.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            renderer.Draw();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // render textures are stored bottom row first: a negative source height shows them upright
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, logicalW, -logicalH), view.Destination, Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();

            // the frame's own cost: input, update, drawing and the buffer swap, but not the wait below
            session.AfterFrame(Stopwatch.GetElapsedTime(now).TotalMilliseconds);
            WaitForNextFrame(ref deadline, world.TargetFrameRate);
        }
    }

    /// <summary>The pointer and the keys of this frame, in the logical screen's pixels with y up.</summary>
    private static void ReadInput(InputState input, Letterbox view)
    {
        var p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.PointerPosition = view.ToLogical(p);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Back)) input.PressKey(Key.Back);
        for (int d = 0; d <= 9; d++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Zero + d) || Raylib.IsKeyPressed(KeyboardKey.Kp0 + d))
                input.PressKey(Key.Digit0 + d);
        }

        // text typed for a text field (the display name); backspace repeats while held
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.PressKey(Key.Enter);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.Type((char)c);
    }

    /// <summary>
    /// Sleeps until the next frame is due at the game's frame rate. Most of the wait sleeps; the last
    /// couple of milliseconds yield, since a sleep can overshoot. After a long stall the schedule starts
    /// afresh instead of rushing frames to catch up.
    /// </summary>
    private static void WaitForNextFrame(ref long deadline, int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0) { deadline = now; return; }
        long period = Stopwatch.Frequency / framesPerSecond;
        deadline += period;
        if (now - deadline > period) { deadline = now; return; }
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.5));
            else Thread.Yield();
        }
    }

    /// <summary>
    /// The logical screen for a window of this size: its aspect clamped into portrait between 9:21 and
    /// 3:4 by shrinking whichever side is too long.
    /// </summary>
    public static (int Width, int Height) LogicalSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width > height * WidestAspect) width = Math.Max(1, (int)MathF.Round(height * WidestAspect));
        else if (width < height * NarrowestAspect) height = Math.Max(1, (int)MathF.Round(width / NarrowestAspect));
        return (width, height);
    }

    /// <summary>The default window shrinks (keeping its shape) when the monitor is too small to show it whole.</summary>
    private static void FitDefaultWindowToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * 0.9f / w, mh * 0.9f / h));
        if (k >= 1f) return;
        int nw = (int)(w * k), nh = (int)(h * k);
        Raylib.SetWindowSize(nw, nh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - nw) / 2, (int)origin.Y + (mh - nh) / 2);
    }

    private static (Font Font, bool Owned) LoadFont()
    {
        var path = Paths.FontFile;
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, FontBaseSize, null, 0); // the first 95 characters: ASCII
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                // Text is mostly drawn at a fraction of the 96 px the glyphs are made at; mipmaps keep
                // the small sizes smooth instead of jagged.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            Log.Warn($"the font {path} did not load; using Raylib's built-in font");
        }
        else
        {
            Log.Warn($"no font at {path}; using Raylib's built-in font");
        }
        return (Raylib.GetFontDefault(), false);
    }

    private static unsafe Texture2D UploadAtlas(SpriteAtlas atlas)
    {
        Texture2D texture;
        fixed (byte* pixels = atlas.Pixels)
        {
            // the texture copies the pixels, so the image may point at the managed array for this call
            var image = new Image
            {
                Data = pixels,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture))
            throw new InvalidOperationException($"the {atlas.Width}x{atlas.Height} sprite atlas could not be uploaded");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Saves the last frame from the render texture (never the window, which may be scaled or covered).</summary>
    private static bool SaveFrame(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"brickvolley: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (Raylib.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"brickvolley: the screenshot could not be written to {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Where the logical screen sits in the window: scaled to fit, centred, whole pixels at the edges.</summary>
public readonly record struct Letterbox(float X, float Y, float Scale, int LogicalWidth, int LogicalHeight)
{
    public Rectangle Destination => new(X, Y, LogicalWidth * Scale, LogicalHeight * Scale);

    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        float scale = MathF.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        if (!(scale > 0f)) scale = 1f; // a minimised window has no size
        float x = MathF.Floor((windowWidth - logicalWidth * scale) * 0.5f);
        float y = MathF.Floor((windowHeight - logicalHeight * scale) * 0.5f);
        return new Letterbox(x, y, scale, logicalWidth, logicalHeight);
    }

    /// <summary>A window pixel (origin top-left) as a logical pixel with the origin at the bottom-left.</summary>
    public Vector2 ToLogical(Vector2 window) =>
        new((window.X - X) / Scale, LogicalHeight - (window.Y - Y) / Scale);
}
