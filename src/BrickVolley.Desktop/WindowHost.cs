using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BrickVolley.Engine;
using BrickVolley.Game.Art;
using BrickVolley.Game.Replay;
using Raylib_cs;

namespace BrickVolley.Desktop;

/// <summary>
/// Runs the game in a Raylib window. The logical screen (the game's pixels) is the window's shape at start,
/// kept portrait between 9:21 and 9:16; each frame is drawn at the window's own resolution into a render
/// texture of the logical screen's shape scaled to fit the window, which is then put centred into the window
/// with bars in the game's background colour at the sides. Resizing or going fullscreen never stretches
/// the field and never blurs it. Every Raylib call stays on this thread.
/// </summary>
public static class WindowHost
{
    /// <summary>The narrowest portrait shape the field is laid out for (9:21).</summary>
    public const float NarrowestAspect = 9f / 21f;

    /// <summary>The widest shape (9:16): the field is never stretched sideways; a wider window gets bars at the sides.</summary>
    public const float WidestAspect = 9f / 16f;

    /// <summary>The frame delta of a run with the built-in player: the headless host's, so a seeded window run replays exactly.</summary>
    public const float FixedFrameDelta = HeadlessHost.FrameDelta;

    private const float BaseDpi = 160f;
    private const int FontBaseSize = 96;

    private static bool HeldInFrame(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    public static int Run(HostOptions options)
    {
        StartupClock.Mark("host");
        // saved progress, sounds, sprites and the font's glyphs need no window: they get ready while it opens
        using var early = StartupWork.Begin(options, drawSprites: true, Paths.FontFile, FontBaseSize);
        var dataDir = Paths.DataDir(options.DataDir);
        // a size given on the command line, and the built-in player's runs, neither use nor change the remembered window
        bool remember = !options.WindowGiven && !options.Autoplay && options.Replay == null;
        var remembered = remember ? WindowGeometry.Load(dataDir) : null;
        using (var probe = new DisplayProbe())
        {
            if (probe.Problem is string why)
            {
                Log.Error("no window: " + why);
                Console.Error.WriteLine($"brickvolley: no window can be opened: {why}; --headless runs without one");
                return 1;
            }
            // a remembered size keeps a portrait shape and fits the screen before the window is made at it
            remembered = remembered?.Fitted(probe.ScreenWidth, probe.ScreenHeight);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(remembered?.Width ?? options.WindowWidth, remembered?.Height ?? options.WindowHeight, "BrickVolley");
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
            Raylib.SetWindowMinSize(WindowGeometry.MinSide, WindowGeometry.MinSide);
            if (remembered != null && remembered.OnSomeMonitor()) Raylib.SetWindowPosition(remembered.X, remembered.Y);
            // the default window keeps a margin on a small monitor; a remembered one only has to fit
            if (!options.WindowGiven) FitWindowToMonitor(remembered == null ? 0.9f : 1f);
            StartupClock.Mark("window");
            var last = RunWithAudio(options, early, out var geometry);
            if (remember && geometry != null) geometry.Save(dataDir);
            return last;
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

        /// <summary>The size of the X screen (all its monitors together), 0 when not known.</summary>
        public int ScreenWidth { get; }
        public int ScreenHeight { get; }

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
            if (_connection == 0) { Problem = $"the X server at DISPLAY={display} does not answer"; return; }
            if (NativeLibrary.TryGetExport(_library, "XDefaultScreen", out var screen)
                && NativeLibrary.TryGetExport(_library, "XDisplayWidth", out var width)
                && NativeLibrary.TryGetExport(_library, "XDisplayHeight", out var height))
            {
                int n = ((delegate* unmanaged<nint, int>)screen)(_connection);
                ScreenWidth = Math.Max(0, ((delegate* unmanaged<nint, int, int>)width)(_connection, n));
                ScreenHeight = Math.Max(0, ((delegate* unmanaged<nint, int, int>)height)(_connection, n));
            }
        }

        public void Dispose()
        {
            if (_connection != 0) _close(_connection);
            _connection = 0;
            if (_library != 0) NativeLibrary.Free(_library);
            _library = 0;
        }
    }

    private static int RunWithAudio(HostOptions options, StartupWork early, out WindowGeometry? geometry)
    {
        geometry = null;
        Raylib.InitAudioDevice();
        StartupClock.Mark("audio");
        bool deviceOpen = Raylib.IsAudioDeviceReady();
        RaylibAudioBackend? device = deviceOpen ? new RaylibAudioBackend() : null;
        if (!deviceOpen) Log.Warn("no audio device opened; the game plays silently");
        try
        {
            return RunSession(options, device ?? (IAudioBackend)new SilentAudioBackend(), early, out geometry);
        }
        finally
        {
            device?.Dispose();
            if (deviceOpen) Raylib.CloseAudioDevice();
        }
    }

    private static unsafe int RunSession(HostOptions options, IAudioBackend audio, StartupWork early, out WindowGeometry? geometry)
    {
        var (logicalW, logicalH) = LogicalSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        float dpi = scale.X > 0f && float.IsFinite(scale.X) ? BaseDpi * scale.X : BaseDpi;
        // a replay is drawn on the screen it was played on (the pointer was recorded in its pixels), letterboxed into this window
        if (options.Replay is { } played) (logicalW, logicalH, dpi) = (played.ScreenWidth, played.ScreenHeight, played.Dpi);
        var screen = new ScreenInfo(logicalW, logicalH, dpi);
        var window = new DesktopWindow();

        using var session = GameSession.Create(options, audio, screen, window, early);
        var world = session.World;
        if (!MouseEventHook.TryInstall(out var noHook))
            Log.Warn($"mouse events are read once a frame ({noHook}): a click quicker than a frame may be missed");

        var (font, ownFont) = LoadFont(early.Font?.GetAwaiter().GetResult());
        StartupClock.Mark("font");
        var atlas = session.Atlas;
        var atlasTexture = UploadAtlas(atlas);
        atlas.ReleasePixels();
        StartupClock.Mark("atlas");
        var target = new DrawTarget();
        try
        {
            var renderer = new Renderer(world, atlas, atlasTexture, font);
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, field {logicalW}x{logicalH}, dpi {dpi:0}, audio {(audio.IsAudible ? "on" : "off")}, " +
                     (options.Replay != null ? "recorded frame deltas" : options.Autoplay ? "fixed frame delta" : "real-time frame delta"));

            Func<World, Renderer> rendererFor = w => new Renderer(w, atlas, atlasTexture, font);
            geometry = RunLoop(session, renderer, target, window, logicalW, logicalH, rendererFor, font);
            if (!session.OwnsDataFolder) geometry = null;

            int result = 0;
            if (options.Screenshot != null && !SaveFrame(target.Texture, options.Screenshot)) result = 1;
            int finished = session.Finish();
            return result != 0 ? result : finished;
        }
        finally
        {
            target.Dispose();
            Raylib.UnloadTexture(atlasTexture);
            if (ownFont) Raylib.UnloadFont(font);
        }
    }

    /// <summary>The render texture the frame is drawn into, remade whenever the size it is shown at changes.</summary>
    private sealed class DrawTarget : IDisposable
    {
        private bool _made;
        public RenderTexture2D Texture;
        public int Width, Height;

        /// <summary>Makes the texture this size; true when it was made anew (and so holds no frame yet).</summary>
        public bool Fit(int width, int height)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            if (_made && width == Width && height == Height) return false;
            Dispose();
            Texture = LoadColorOnly(width, height);
            _made = true;
            // drawn one texel to one pixel, so no filtering blurs it; point sampling keeps it exact
            Raylib.SetTextureFilter(Texture.Texture, TextureFilter.Point);
            Width = width;
            Height = height;
            return true;
        }

        /// <summary>
        /// A render texture with a colour buffer only. Raylib's own one also gets a depth buffer, which
        /// flat drawing with the depth test off never touches: it would only hold memory of the frame's size.
        /// </summary>
        private static unsafe RenderTexture2D LoadColorOnly(int width, int height)
        {
            uint framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer == 0) throw new InvalidOperationException($"no {width}x{height} render texture could be made");
            uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = color != 0 && Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            var target = new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            if (!complete)
            {
                Unload(target);
                throw new InvalidOperationException($"no {width}x{height} render texture could be made");
            }
            return target;
        }

        private static void Unload(RenderTexture2D target)
        {
            if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
            Rlgl.UnloadFramebuffer(target.Id);
        }

        public void Dispose()
        {
            if (_made) Unload(Texture);
            _made = false;
        }
    }

    private static WindowGeometry? RunLoop(GameSession session, Renderer renderer, DrawTarget target, DesktopWindow window, int logicalW, int logicalH,
        Func<World, Renderer>? rendererFor = null, Font font = default)
    {
        var world = session.World;
        // the built-in player and a replay both leave the pointer alone; a replay reads no key either
        bool autoplay = session.Options.Autoplay;
        bool replay = session.Replay != null;
        var live = replay ? new LatchedInput() : session.Live;
        bool? wasActive = null;
        var compilerPages = new CompilerPages.SceneWatch();
        long frameStart = Stopwatch.GetTimestamp();
        long deadline = frameStart;
        bool first = true;
        string title = "";
        bool handCursor = false;
        WindowGeometry? windowed = null;
        var bars = Renderer.ToColor(BrickVolley.Game.GameApp.BackgroundColor, 1f);
        var shown = new ShownFrame();

        while (!Raylib.WindowShouldClose() && !session.Done)
        {
            long now = Stopwatch.GetTimestamp();
            // the built-in player's runs take the headless host's fixed delta, so a seeded run replays exactly
            float delta = autoplay || replay || first ? FixedFrameDelta : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
            first = false;

            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), logicalW, logicalH);
            // a replay's window still reads the input (F11 works, the queues drain) into a latch the game never hears
            ReadInput(live.Events, view, window, pointer: !autoplay && !replay);
            if (replay)
            {
                float unused = delta;
                live.Next(world, ref unused, out _);
            }

            // The game hears about focus only when it changes: a window that never had focus (a bare X
            // server, say) runs on rather than sitting paused from the first frame. A run of the built-in
            // player ignores focus, so it plays the same wherever it runs.
            bool active = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (!autoplay && wasActive is bool was && was != active) live.Events.Focus = active ? FocusChange.Regained : FocusChange.Lost;
            wasActive = active;

            session.RunFrames(delta, fastForwardHeld: Raylib.IsKeyDown(KeyboardKey.F));
            if (session.TakeWatch() is { } watch && rendererFor != null)
            {
                Watch(watch.Record, watch.FromFrame, watch.Notice, rendererFor, target, window, logicalW, logicalH, font);
                // the game's next frame counts from now, not from before the watch
                frameStart = Stopwatch.GetTimestamp();
                deadline = frameStart;
                renderer.Invalidate();
            }

            int tw = (int)MathF.Round(logicalW * view.Scale), th = (int)MathF.Round(logicalH * view.Scale);
            // A frame is drawn only when something on screen changed; a still screen (a menu, the aim
            // held still) keeps the last one, so the software renderer's threads rest instead of
            // drawing the same picture sixty times a second.
            bool draw = target.Fit(tw, th) || !renderer.IsCurrent;
            if (draw)
            {
                Raylib.BeginTextureMode(target.Texture);
                Raylib.ClearBackground(Color.Black);
                // Colour blends as usual but coverage only adds up, so the target stays opaque where the
                // background was and the saved frame has no see-through holes.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                renderer.Draw(target.Width / (float)logicalW, target.Height / (float)logicalH);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
            }

            if (shown.MustShow(draw, view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), now))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(bars);
                // render textures are stored bottom row first: a negative source height shows them upright
                Raylib.DrawTextureRec(target.Texture.Texture, new Rectangle(0, 0, target.Width, -target.Height), new Vector2(view.X, view.Y), Color.White);
                Raylib.EndDrawing(); // swaps the buffers and reads the window's events
            }
            else
            {
                Raylib.PollInputEvents(); // what the swap would have done besides showing the frame
            }
            if (session.DrawnFrames == 1) StartupClock.Mark("firstFrame");
            StartupWork.Settle(session.DrawnFrames);
            compilerPages.AfterFrame(session.DrawnFrames, world.CurrentScene);

            var wanted = WindowTitle.For(world.CurrentScene, BrickVolley.Game.State.GameState.Of(world).Vars.selectStage);
            if (wanted != title) { Raylib.SetWindowTitle(wanted); title = wanted; }
            bool hand = world.HoveredButton != null;
            if (hand != handCursor) { Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default); handCursor = hand; }

            window.ApplyRequests();
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
            {
                var at = Raylib.GetWindowPosition();
                int wx = (int)at.X, wy = (int)at.Y, ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
                // noted every frame, made only when it changed
                if (windowed is not { } known || known.X != wx || known.Y != wy || known.Width != ww || known.Height != wh)
                    windowed = new WindowGeometry(wx, wy, ww, wh);
            }

            // the frame's own cost: input, update, drawing and the buffer swap, but not the wait below
            session.RecordFrameTime(Stopwatch.GetElapsedTime(now).TotalMilliseconds);
            WaitForNextFrame(ref deadline, world.TargetFrameRate, precise: draw);
        }
        return windowed;
    }

    /// <summary>How many recorded frames are played per drawn frame while winding on to the part to watch.</summary>
    private const int WindFramesPerDraw = 600;

    /// <summary>
    /// Watches a record again in the window, in a game of its own on a copy of the recorded keys: the
    /// frames before <paramref name="fromFrame"/> are played without being drawn, then it plays at the
    /// recorded pace, four frames to each drawn one while F is held. Esc, or the end of the record, comes
    /// back to the game, which has waited. A record that parts from its game stops with a message.
    /// </summary>
    private static void Watch(GameRecord record, int fromFrame, string? notice, Func<World, Renderer> rendererFor, DrawTarget target, DesktopWindow window,
        int logicalW, int logicalH, Font font)
    {
        World world;
        ReplayInput input;
        try
        {
            world = BrickVolley.Game.GameApp.CreateWorld(ReplayInput.WorldOptionsFor(record, new SilentAudioBackend()));
            ReplayInput.Begin(world, record);
            input = new ReplayInput(record, Cli.Build);
        }
        catch (RecordException e)
        {
            Log.Warn("a replay could not be started: " + e.Message);
            return;
        }
        var renderer = rendererFor(world);
        string? stopped = null;
        long endAt = 0;
        long deadline = Stopwatch.GetTimestamp();
        var bars = Renderer.ToColor(BrickVolley.Game.GameApp.BackgroundColor, 1f);
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Back)) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            bool winding = input.FramesPlayed < fromFrame;
            int frames = winding ? Math.Min(WindFramesPerDraw, fromFrame - input.FramesPlayed) : Raylib.IsKeyDown(KeyboardKey.F) ? 4 : 1;
            for (int i = 0; i < frames && stopped == null && endAt == 0; i++)
            {
                float d = FixedFrameDelta;
                if (!input.Next(world, ref d, out var fi)) { endAt = Stopwatch.GetTimestamp(); break; }
                world.Frame(fi, d);
                input.AfterFrame(world);
                if (input.Drift != null) stopped = input.Drift;
            }
            if (stopped != null && endAt == 0) endAt = Stopwatch.GetTimestamp();
            // a moment on the last picture, longer for a message, then back to the game
            if (endAt != 0 && Stopwatch.GetElapsedTime(endAt).TotalSeconds > (stopped != null ? 4 : 1.5)) break;

            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), logicalW, logicalH);
            int tw = (int)MathF.Round(logicalW * view.Scale), th = (int)MathF.Round(logicalH * view.Scale);
            target.Fit(tw, th);
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(Color.Black);
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            renderer.Draw(target.Width / (float)logicalW, target.Height / (float)logicalH);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(bars);
            Raylib.DrawTextureRec(target.Texture.Texture, new Rectangle(0, 0, target.Width, -target.Height), new Vector2(view.X, view.Y), Color.White);
            string line = stopped != null ? "THIS GAME CANNOT BE SHOWN FURTHER" : winding ? $"WINDING ON TO IT... {100 * input.FramesPlayed / Math.Max(1, fromFrame)}%" : Raylib.IsKeyDown(KeyboardKey.F) ? "WATCHING AGAIN  4x" : "WATCHING AGAIN  1x   HOLD F: 4x   ESC: BACK";
            Caption(font, line, view, 0);
            if (stopped != null) Caption(font, stopped, view, 1);
            else if (notice != null) Caption(font, notice, view, 1);
            Raylib.EndDrawing();
            WaitForNextFrame(ref deadline, 60, precise: true);
        }
    }

    /// <summary>A line of text on a dark band at the top of the field, over a replay being watched.</summary>
    private static void Caption(Font font, string text, Letterbox view, int line)
    {
        float size = MathF.Max(12, 22 * view.Scale * (line == 0 ? 1f : 0.8f));
        if (text.Length > 70) text = text[..67] + "...";
        var measure = Raylib.MeasureTextEx(font, text, size, 1);
        float y = view.Y + 8 + line * (size + 10);
        var box = view.Destination;
        Raylib.DrawRectangle((int)box.X, (int)(y - 4), (int)box.Width, (int)(size + 8), new Color(10, 12, 24, 200));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + MathF.Max(8, (box.Width - measure.X) / 2), y), size, 1, Color.White);
    }

    /// <summary>
    /// Everything the player did since the last frame, latched into the game's input in logical pixels with
    /// y up: every mouse button event in order (so a click quicker than a frame still counts), the wheel,
    /// and every key that went down (Raylib queues those). A run of the built-in player leaves the pointer
    /// to it.
    /// </summary>
    private static void ReadInput(InputState input, Letterbox view, DesktopWindow window, bool pointer)
    {
        float wheel;
        if (MouseEventHook.Installed)
        {
            wheel = MouseEventHook.Drain(input, view, pointer);
        }
        else
        {
            var at = view.ToLogical(Raylib.GetMousePosition());
            if (pointer && Raylib.IsMouseButtonPressed(MouseButton.Left)) input.LatchPointer(true, at);
            if (pointer && Raylib.IsMouseButtonReleased(MouseButton.Left)) input.LatchPointer(false, at);
            wheel = Raylib.GetMouseWheelMove();
        }
        if (pointer)
        {
            var p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            input.PointerPosition = view.ToLogical(p);
            input.PointerHovers = Raylib.IsCursorOnScreen();
            if (float.IsFinite(wheel)) input.Wheel += wheel;
        }

        // a modifier let go in this frame was still held when the keys of the frame came
        bool ctrl = HeldInFrame(KeyboardKey.LeftControl) || HeldInFrame(KeyboardKey.RightControl);
        bool shift = HeldInFrame(KeyboardKey.LeftShift) || HeldInFrame(KeyboardKey.RightShift);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // a Ctrl (or Shift) pressed before the key in this frame counts too: a quick Ctrl+Z during a slow
            // frame is still an undo, not a "z"
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            // the editing keys: Ctrl+Z takes an edit back, Ctrl+Y (or Ctrl+Shift+Z) does it again, Ctrl+V pastes
            else if (ctrl && key == KeyboardKey.Z) input.LatchKey(shift ? Key.Redo : Key.Undo);
            else if (ctrl && key == KeyboardKey.Y) input.LatchKey(Key.Redo);
            else if (ctrl && key == KeyboardKey.V) input.LatchKey(Key.Paste);
            else if (key is KeyboardKey.Escape or KeyboardKey.Back) input.LatchKey(Key.Back);
            else if (key == KeyboardKey.F11) window.ToggleFullscreen();
            else if (key >= KeyboardKey.Zero && key <= KeyboardKey.Nine) input.LatchKey(Key.Digit0 + (key - KeyboardKey.Zero));
            else if (key >= KeyboardKey.Kp0 && key <= KeyboardKey.Kp9) input.LatchKey(Key.Digit0 + (key - KeyboardKey.Kp0));
            else if (key == KeyboardKey.Backspace) input.LatchKey(Key.Backspace);
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) input.LatchKey(Key.Enter);
            else if (key == KeyboardKey.Space) input.LatchKey(Key.Space);
            else if (key == KeyboardKey.Up) input.LatchKey(Key.Up);
            else if (key == KeyboardKey.Down) input.LatchKey(Key.Down);
            else if (key == KeyboardKey.Left) input.LatchKey(Key.Left);
            else if (key == KeyboardKey.Right) input.LatchKey(Key.Right);
            else if (key == KeyboardKey.Home) input.LatchKey(Key.Home);
            else if (key == KeyboardKey.End) input.LatchKey(Key.End);
            else if (key == KeyboardKey.PageUp) input.LatchKey(Key.PageUp);
            else if (key == KeyboardKey.PageDown) input.LatchKey(Key.PageDown);
        }
        // the aiming keys turn the aim again and again while held, at the keyboard's repeat rate
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) input.LatchKey(Key.Left);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) input.LatchKey(Key.Right);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) input.LatchKey(Key.Up);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) input.LatchKey(Key.Down);
        input.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // text typed for a text field (the display name); backspace repeats while held
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(Key.Backspace);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue && !ctrl) input.Type((char)c);
    }

    /// <summary>
    /// Whether the window must be shown the frame again. Without a compositor the window's pixels are
    /// lost when another window covers it or it changes size, and nothing tells the game; so the last
    /// frame is shown again right away after a new one, a change of size, place in the window or focus,
    /// and otherwise every <see cref="ReshowSeconds"/>, which costs a copy of the frame, not a drawing.
    /// </summary>
    private sealed class ShownFrame
    {
        public const double ReshowSeconds = 0.5;
        private (Letterbox View, int Width, int Height, bool Focused)? _last;
        private long _at;

        public bool MustShow(bool drewNew, Letterbox view, int windowWidth, int windowHeight, bool focused, long now)
        {
            var state = (view, windowWidth, windowHeight, focused);
            bool show = drewNew || _last != state || Stopwatch.GetElapsedTime(_at, now).TotalSeconds >= ReshowSeconds;
            if (!show) return false;
            _last = state;
            _at = now;
            return true;
        }
    }

    /// <summary>
    /// Sleeps until the next frame is due at the game's frame rate. Most of the wait sleeps; for a frame
    /// that was drawn the last couple of milliseconds yield, since a sleep can overshoot and a late frame
    /// shows as a stutter. A frame that showed nothing new only sleeps: a millisecond late is invisible
    /// there, and yielding would keep a core busy. After a long stall the schedule starts afresh instead
    /// of rushing frames to catch up.
    /// </summary>
    private static void WaitForNextFrame(ref long deadline, int framesPerSecond, bool precise)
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
            if (!precise) { Thread.Sleep((int)Math.Ceiling(ms)); return; }
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.5));
            else Thread.Yield();
        }
    }

    /// <summary>
    /// The logical screen for a window of this size: its aspect clamped into portrait between 9:21 and
    /// 9:16 by shrinking whichever side is too long.
    /// </summary>
    public static (int Width, int Height) LogicalSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width > height * WidestAspect) width = Math.Max(1, (int)MathF.Round(height * WidestAspect));
        else if (width < height * NarrowestAspect) height = Math.Max(1, (int)MathF.Round(width / NarrowestAspect));
        return (width, height);
    }

    /// <summary>The window shrinks (keeping its shape, centred) when the monitor is too small to show it whole.</summary>
    private static void FitWindowToMonitor(float share)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * share / w, mh * share / h));
        if (k >= 1f) return;
        int nw = (int)(w * k), nh = (int)(h * k);
        Raylib.SetWindowSize(nw, nh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - nw) / 2, (int)origin.Y + (mh - nh) / 2);
    }

    private static unsafe (Font Font, bool Owned) LoadFont(StartupWork.PreparedFont? prepared)
    {
        if (prepared != null)
        {
            // the glyphs and their mipmaps were rendered while the window opened: only the upload is left
            var texture = Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib.UnloadImage(prepared.Atlas);
            var made = new Font
            {
                BaseSize = prepared.BaseSize,
                GlyphCount = prepared.GlyphCount,
                GlyphPadding = prepared.Padding,
                Texture = texture,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.SetTextureFilter(made.Texture, TextureFilter.Trilinear);
                return (made, true);
            }
            Raylib.UnloadFont(made);
            Log.Warn("the prepared font could not be uploaded; loading it again");
        }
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
                StartupWork.ReleaseGlyphImages(font.Glyphs, font.GlyphCount);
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

    /// <summary>
    /// Saves the last frame from the render texture (never the window, which may be covered or show bars),
    /// encoded in memory and written whole through a temporary file, as every file the game writes.
    /// </summary>
    private static unsafe bool SaveFrame(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        byte* png = null;
        try
        {
            Raylib.ImageFlipVertical(ref image);
            int size = 0;
            sbyte* kind = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            png = Raylib.ExportImageToMemory(image, kind, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"brickvolley: the screenshot could not be encoded");
                return false;
            }
            SafeFile.WriteWhole(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the screenshot could not be written to {path}: {e.Message}");
            Console.Error.WriteLine($"brickvolley: the screenshot could not be written to {LogText.OneLine(path)}: {LogText.OneLine(e.Message)}");
            return false;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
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
