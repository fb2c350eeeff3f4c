using System.Diagnostics;
using Pitchwing.Desktop.Rendering;
using Pitchwing.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pitchwing.Desktop.Hosting;

/// <summary>How the window starts.</summary>
/// <param name="Unthrottled">No vsync and no frame-rate cap, so frame times show the real cost.</param>
public sealed record WindowOptions(int Width = 540, int Height = 960, bool Fullscreen = false, bool Unthrottled = false);

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The game in a raylib window: window size, focus and minimise feed the runtime each frame,
/// the mouse and touches drive the pointer, and each frame is drawn by <see cref="SceneRenderer"/>
/// with the UI painted over it.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private readonly bool _unthrottled;
    private int _appliedTargetFps = int.MinValue;
    private string? _captureTo;
    private bool _uiFailureLogged;
    private long _drawTicks;
    private long _drawBytes;
    private bool _windowOpen;
    private readonly SceneStill _still = new();
    private readonly Action _paintUnderCover;
    private object? _cover;

    /// <summary>Opens the window, then sets up the renderer and the interface painter in it.</summary>
    public RaylibHost(WindowOptions options)
    {
        _paintUnderCover = PaintUnderCover;
        _unthrottled = options.Unthrottled;
        var fonts = new UI.UiFonts();
        Runtime.Screen.SetSize(options.Width, options.Height);
        long opening = Stopwatch.GetTimestamp();
        try
        {
            OpenWindow(options);
        }
        catch
        {
            fonts.Dispose();
            base.Dispose();
            throw;
        }

        _windowOpen = true;
        WindowOpening = Stopwatch.GetElapsedTime(opening);
        ConfigureWindow(options);
        Renderer = new SceneRenderer();
        UiPainter = new UI.UiPainter(Renderer.Textures, fonts);
        TakeRuntime(early: null);
    }

    private RaylibHost(WindowOptions options, Runtime runtime, UI.UiFonts fonts, Task early, TimeSpan opening)
        : base(runtime)
    {
        _paintUnderCover = PaintUnderCover;
        _unthrottled = options.Unthrottled;
        _windowOpen = true;
        WindowOpening = opening;
        ConfigureWindow(options);
        // None of this needs the runtime, so it is done while the work beside the window may still run:
        // the shaders, the painter's textures and the font atlases (else at its first paint).
        try
        {
            Renderer = new SceneRenderer();
            var painter = new UI.UiPainter(Renderer.Textures, fonts);
            UiPainter = painter;
            painter.Initialize();
        }
        catch
        {
            try { early.Wait(); } catch (AggregateException) { }
            Dispose();
            throw;
        }

        TakeRuntime(early);
    }

    /// <summary>
    /// Opens the window on this thread at once while, on a worker, a new runtime is made (its
    /// screen already the window's size) and <paramref name="setUp"/> runs on it: opening a window
    /// is the longest single step of the start and needs nothing of the runtime, so the main thread
    /// does nothing else first. The host touches the runtime again only once the set-up is done;
    /// its failure is this call's, with the window closed and the runtime shut down.
    /// </summary>
    public static RaylibHost OpenWhileSettingUp(WindowOptions options, Action<Runtime> setUp)
    {
        ArgumentNullException.ThrowIfNull(setUp);
        var made = new TaskCompletionSource<(Runtime Runtime, UI.UiFonts Fonts)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var early = Task.Run(() =>
        {
            try
            {
                // The atlases are rasterised on workers from now on, and uploaded once the window is open.
                var fonts = new UI.UiFonts();
                var runtime = new Runtime();
                runtime.Screen.SetSize(options.Width, options.Height);
                Runtime.Current = runtime;
                made.SetResult((runtime, fonts));
            }
            catch (Exception ex)
            {
                made.SetException(ex);
                throw;
            }

            setUp(made.Task.Result.Runtime);
        });

        long opening = Stopwatch.GetTimestamp();
        try
        {
            OpenWindow(options);
        }
        catch
        {
            // Nothing of a half-made start may outlive the call: wait for it, then end its runtime.
            try { early.Wait(); } catch (AggregateException) { }
            if (made.Task.IsCompletedSuccessfully)
            {
                made.Task.Result.Fonts.Dispose();
                ShutDown(made.Task.Result.Runtime);
            }

            throw;
        }

        var opened = Stopwatch.GetElapsedTime(opening);
        (Runtime Runtime, UI.UiFonts Fonts) start;
        try
        {
            start = made.Task.GetAwaiter().GetResult();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }

        return new RaylibHost(options, start.Runtime, start.Fonts, early, opened);
    }

    private static void ConfigureWindow(WindowOptions options)
    {
        // Esc is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 160);
        if (options.Fullscreen) RL.ToggleBorderlessWindowed();
    }

    // Waits for the work beside the window; after it the runtime is the host's.
    private void TakeRuntime(Task? early)
    {
        if (early is not null)
        {
            long waiting = Stopwatch.GetTimestamp();
            try
            {
                early.GetAwaiter().GetResult();
            }
            catch
            {
                Dispose();
                throw;
            }

            WaitedBesideWindow = Stopwatch.GetElapsedTime(waiting);
        }

        Runtime.Input.Source = new RaylibInput();
        Runtime.Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    private static void OpenWindow(WindowOptions options)
    {
        // MSAA stays off: on a software rasteriser it costs more than half again per frame.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!options.Unthrottled) flags |= ConfigFlags.VSyncHint;
        if (!WindowOpener.TryOpen(options.Width, options.Height, "Pitchwing", flags)) throw new WindowUnavailableException("the window could not be opened (no display or no OpenGL 3.3)");
    }

    public SceneRenderer Renderer { get; }

    /// <summary>Paints the UI after the 3D picture, before the frame is shown.</summary>
    public IUiPainter? UiPainter { get; set; }

    /// <summary>Receives each frame's logic and draw costs when set.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>The F3 panel of frame times, drawn over the game while open.</summary>
    public UI.StatsOverlay Overlay { get; } = new();

    /// <summary>How long the window took to open, and how long the host then waited for the work started beside it (after its own set-up).</summary>
    public TimeSpan WindowOpening { get; }

    /// <inheritdoc cref="WindowOpening"/>
    public TimeSpan WaitedBesideWindow { get; private set; }

    /// <summary>When the first frame of the first <see cref="Run"/> was shown.</summary>
    public DateTime? FirstFrameShownAt { get; private set; }

    /// <summary>The window was closed or the game asked to quit.</summary>
    public bool ShouldQuit { get; private set; }

    /// <summary>Extra frames to save: given a frame number, a file to write it to, or null.</summary>
    public Func<int, string?>? CapturePlan { get; set; }

    /// <summary>Runs each frame after drawing begins and before the window's picture: for pictures drawn off-screen.</summary>
    public Action? BeforeWindowDraw { get; set; }

    /// <summary>When it gives a value, each frame advances the game by that many seconds instead of the time the last one took.</summary>
    public Func<double?>? FixedFrameTime { get; set; }

    /// <summary>While true, the window is drawn again without advancing the game (a video writer catching up).</summary>
    public Func<bool>? HoldGame { get; set; }

    /// <summary>Why a capture failed: the first failure of the run, kept even if later frames were saved.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> have run;
    /// the last of those frames is saved to <paramref name="screenshotPath"/> when given.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        int frames = 0;
        long last = Stopwatch.GetTimestamp();
        double delta = 1.0 / 60.0;
        while (!ShouldQuit)
        {
            if (HoldGame?.Invoke() == true)
            {
                DrawHeld();
                last = Stopwatch.GetTimestamp();
                continue;
            }

            bool lastFrame = maxFrames is int limit && frames == limit - 1;
            if (lastFrame && screenshotPath is not null) _captureTo = screenshotPath;
            else if (CapturePlan?.Invoke(frames) is string planned) _captureTo = planned;

            if (Runtime.GetSystem<PhysicsWorld>() is { } physics) physics.TimesSteps = Stats is not null || Overlay.Visible;
            long physicsBefore = PhysicsTicks(), contentBefore = Runtime.Resources.MakingTicks;
            int collectionsBefore = GC.CollectionCount(0);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Step(FixedFrameTime?.Invoke() ?? delta);
            long end = Stopwatch.GetTimestamp();
            long bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            bool recordStats = Stats is not null && !(lastFrame && screenshotPath is not null);
            if (recordStats || Overlay.Visible)
            {
                long contentTicks = Runtime.Resources.MakingTicks - contentBefore;
                var breakdown = new FrameBreakdown
                {
                    PhysicsTicks = PhysicsTicks() - physicsBefore,
                    ContentTicks = contentTicks,
                    Content = contentTicks > 0 ? Runtime.Resources.LastMade : null,
                    EndOfFrameTicks = LastEndOfFrameTicks,
                    Collections = GC.CollectionCount(0) - collectionsBefore,
                };
                long logicTicks = end - start - _drawTicks;
                if (recordStats) Stats!.Record(logicTicks, _drawTicks, bytesAfter - bytesBefore - _drawBytes, _drawBytes, breakdown);
                if (Overlay.Visible)
                {
                    var sample = FrameSample.FromTicks(logicTicks, breakdown.PhysicsTicks, _drawTicks, bytesAfter - bytesBefore, Renderer.LastFrame.DrawCalls);
                    Overlay.Timeline.Add(sample, breakdown);
                }
            }

            delta = (end - last) / (double)Stopwatch.Frequency;
            last = end;
            if (frames == 0 && FirstFrameShownAt is null) FirstFrameShownAt = DateTime.UtcNow;
            frames++;
            if (Runtime.QuitRequested) ShouldQuit = true;
            if (maxFrames is int max && frames >= max) break;
        }

        return frames;
    }

    private long PhysicsTicks() => Runtime.GetSystem<PhysicsWorld>()?.StepTicks ?? 0;

    protected override void BeforeFrame()
    {
        if (RL.WindowShouldClose() || Runtime.QuitRequested) ShouldQuit = true;
        if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
        if (RL.IsKeyPressed(KeyboardKey.F3)) Overlay.Toggle();

        bool minimised = RL.IsWindowMinimized();
        Runtime.NotifyPause(minimised);
        Runtime.NotifyFocus(RL.IsWindowFocused());
        if (!minimised)
        {
            Runtime.Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight());
            Runtime.Screen.Dpi = 96f * RL.GetWindowScaleDPI().X;
        }

        int target = _unthrottled ? 0 : Math.Max(0, Runtime.Clock.TargetFrameRate);
        if (target != _appliedTargetFps)
        {
            _appliedTargetFps = target;
            RL.SetTargetFPS(target);
        }
    }

    protected override void Draw()
    {
        long start = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RL.BeginDrawing();
        BeforeWindowDraw?.Invoke();
        DrawFrame();
        // Over the pitch below the goal: the top bar, the replay mark and the buttons stay visible.
        Overlay.Draw(8, RL.GetRenderHeight() * 58 / 100, RL.GetRenderWidth() - 16);
        if (_captureTo is not null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }

        RL.EndDrawing();
        _drawTicks = Stopwatch.GetTimestamp() - start;
        _drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    // The same picture again, with window events handled, while the game is held.
    private void DrawHeld()
    {
        BeforeFrame();
        RL.BeginDrawing();
        DrawFrame();
        RL.EndDrawing();
        if (RL.WindowShouldClose()) ShouldQuit = true;
    }

    /// <summary>How many times the scene was drawn into the still under a card.</summary>
    internal int StillRenders => _still.Renders;

    /// <summary>
    /// The 3D picture, or its still while a card hides it, and the interface over it; between
    /// BeginDrawing and EndDrawing.
    /// </summary>
    public void DrawFrame()
    {
        object? cover = null;
        try
        {
            cover = UiPainter?.FindCover(Runtime);
        }
        catch (Exception ex)
        {
            if (!_uiFailureLogged) Log.Error($"ui: {ex}");
            _uiFailureLogged = true;
        }

        _cover = cover;
        if (cover is not null)
        {
            _still.Draw(Renderer, Runtime, cover, _paintUnderCover);
        }
        else
        {
            _still.Drop();
            Renderer.Render(Runtime);
        }

        PaintUi(cover, under: false);
        _cover = null;
    }

    // The interface under this frame's cover, for a fresh still.
    private void PaintUnderCover()
    {
        if (_cover is { } cover) PaintUi(cover, under: true);
    }

    private void PaintUi(object? cover, bool under)
    {
        if (UiPainter is null) return;
        try
        {
            if (cover is null) UiPainter.Paint(Runtime);
            else UiPainter.Paint(Runtime, cover, under);
        }
        catch (Exception ex)
        {
            if (!_uiFailureLogged) Log.Error($"ui: {ex}");
            _uiFailureLogged = true;
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>Reads the back buffer before it is shown (TakeScreenshot would drop the folder).</summary>
    private void Capture(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (!ok) ScreenshotError ??= $"could not write {full}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError ??= $"could not write {path}: {ex.Message}";
        }
    }

    public override void Dispose()
    {
        (UiPainter as IDisposable)?.Dispose();
        UiPainter = null;
        _still.Dispose();
        Renderer?.Dispose();
        base.Dispose();
        if (_windowOpen)
        {
            _windowOpen = false;
            RL.CloseWindow();
        }
    }
}
