using System.Diagnostics;
using Cryptstep.Desktop.Audio;
using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Input;
using Cryptstep.Desktop.Platform;
using Cryptstep.Desktop.Rendering;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Preferences;
using Raylib_cs;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// The game in a window: opens it, runs the runtime's frames at the real frame time (capped at 60 a second
/// by sleeping, a few a second in the background), draws each frame whose picture changed (see
/// <see cref="RedrawPolicy"/>), and handles the window's own keys: F3 for the overlay, F11 or Alt+Enter
/// for fullscreen (debounced, see <see cref="FullscreenToggle"/>). Closing the window ends the game cleanly.
/// Raylib's and ALSA's own chatter is kept off the console (<see cref="NativeChatter"/>); a screenshot that
/// cannot be written is one warning. The player's settings choose the window's size,
/// fullscreen and multisampling when it opens, and a change on the settings screen is applied at once (size
/// and fullscreen) or at the next launch (multisampling, which raylib sets only when the window opens).
/// Losing the focus pauses a level in play, when the settings ask for it.
/// <para>Start-up runs in an order that keeps the run's peak memory down: the window, then the renderer and
/// its warm-up picture (the GL driver compiles its drawing code while little else is loaded, and its compiler's
/// code pages go back to the kernel, <see cref="Platform.CodePageTrim"/>), then the sounds and the first scene,
/// then one collection that hands back the loading's garbage (<see cref="QuietCollector.CompactStartUpGarbage"/>).</para>
/// </summary>
public sealed class WindowHost
{
    private const string Title = "Cryptstep";

    private readonly DesktopOptions _options;
    private readonly Runtime _runtime;
    private readonly RunExtras? _extras;
    private readonly ScriptedInput? _script;
    private readonly LogSink? _log;
    private readonly Stopwatch _clock = new();
    private readonly QuietCollector _collector = new();
    private FullscreenToggle _fullscreen = new(1280, 720);
    private SceneRenderer? _scene;
    private int _backgroundSetting;

    /// <param name="extras">The run's recording and state hashes (none for a plain window, as the benchmarks open it).</param>
    /// <param name="script">The --input script already read, or null for the keyboard, mouse and gamepads.</param>
    /// <param name="log">Where raylib's own lines go at debug level; null keeps them out altogether.</param>
    public WindowHost(DesktopOptions options, Runtime runtime, RunExtras? extras = null, ScriptedInput? script = null, LogSink? log = null)
    {
        _options = options;
        _runtime = runtime;
        _extras = extras;
        _script = script;
        _log = log;
    }

    /// <summary>Called after every pass of the frame loop, inside it (the window benchmark drives and times the game from here).</summary>
    public Action<Runtime, WindowFrame>? FrameObserved { get; set; }

    /// <summary>
    /// When the window draws and how often it runs. Its background rate comes from --background-fps or the
    /// settings when <see cref="Run"/> opens the window, and follows the settings screen from then on.
    /// </summary>
    public RedrawPolicy Redraw { get; } = new();

    /// <summary>The anti-aliasing the window was opened with and why, for the overlay, the log and the benchmarks.</summary>
    public string AntialiasDescription { get; private set; } = "not open";

    /// <summary>Opens the window and runs until it is closed or the frame count is reached; returns the exit code.</summary>
    public int Run(Action<Runtime> startScene)
    {
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 1;
        }

        NativeChatter.Route(_log is null ? static _ => { } : _log.WriteDebug, _runtime.Log.Warning);
        var settings = SettingsService.Of(_runtime);
        var setup = WindowSetup.From(_options, settings?.Current ?? new PlayerSettings());
        _backgroundSetting = settings?.Current.BackgroundFramesPerSecond ?? PlayerSettings.DefaultBackgroundFramesPerSecond;
        Redraw.BackgroundFramesPerSecond = WindowSetup.BackgroundFramesPerSecond(_options, settings?.Current ?? new PlayerSettings());
        OpenWindow(setup);

        // Loading the GL driver ran its compiler library's start-up code, spread over tens of megabytes of
        // pages that are not needed again: they go back before anything else is made.
        var startUpCode = CodePageTrim.Run();
        CodeWarmer.Start(() => PatternShelf.PrepareRecords(), typeof(Runtime).Assembly, typeof(Main).Assembly);
        _runtime.Log.Info($"Window: {Redraw.BackgroundFramesPerSecond:0.#} frames a second in the background");
        _clock.Start();
        _fullscreen = new FullscreenToggle(setup.Width, setup.Height);
        if (setup.Fullscreen)
        {
            ToggleFullscreen();
        }

        settings?.Changed.AddListener(() => ApplySettings(settings.Current));

        var scene = new SceneRenderer
        {
            Antialias = AntialiasDescription,
            BackgroundFramesPerSecond = Redraw.BackgroundFramesPerSecond,

            // A fixed-step run repeats exactly: its new boards are merged whole in the first held frame
            // rather than for as long as a loaded machine leaves time in each.
            SettleBudgetMilliseconds = _options.FixedStep ? double.PositiveInfinity : SceneRenderer.DefaultSettleBudgetMilliseconds,
        };

        // The driver compiles its drawing code now, before the board and the sounds are in memory, and the
        // compiler's code pages go back to the kernel: the run's peak no longer holds both at once.
        scene.WarmUp();
        var compilerCode = CodePageTrim.Run();
        _runtime.Log.Info($"Window: the GL driver's compiler code handed back, {startUpCode / 1024.0:0.0} MB after its start-up and {compilerCode / 1024.0:0.0} MB after the warm-up picture");

        using var audio = new RaylibAudioBackend(message => _runtime.Log.Warning(message));
        _runtime.Audio.Backend = audio;
        PrepareSounds(audio);
        IInputBackend input = _script is not null ? _script : _options.InputPath is { } path ? ScriptedInput.Load(path) : new RaylibInputBackend();
        _runtime.Input.Backend = _extras?.Wrap(input) ?? input;
        _runtime.RethrowExceptions = false;
        _runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        startScene(_runtime);
        var (committedBefore, committedAfter) = QuietCollector.CompactStartUpGarbage();
        _runtime.Log.Info($"Window: start-up garbage given back, managed heap {committedBefore / 1048576.0:0.0} MB committed before, {committedAfter / 1048576.0:0.0} MB after");

        var limiter = new FrameLimiter(RedrawPolicy.ForegroundFramesPerSecond);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var fps = 60.0;
        var lastFrameMs = 0.0;
        var lastWorkMs = 0.0;
        var focused = true;
        var wasInBackground = false;
        var pictures = 0;
        var play = new PlayAllocation();
        using (scene)
        {
            _scene = scene;
            while (!Raylib.WindowShouldClose())
            {
                var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                var background = Redraw.InBackground(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                var dt = limiter.WaitForNextFrame(Redraw.FramesPerSecond(background), background ? WakeFromBackground : null);
                if (frames == 0 || _options.FixedStep)
                {
                    dt = 1.0 / 60.0;
                }

                var overlayWas = scene.ShowOverlay;
                HandleWindowKeys(scene);
                if (_fullscreen.SizeToRestore(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is { } size)
                {
                    Raylib.SetWindowSize(size.Width, size.Height);
                }

                _runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var nowFocused = Raylib.IsWindowFocused();
                if (focused && !nowFocused && settings?.Current.PauseOnFocusLoss != false)
                {
                    GamePause.PauseIfPlaying(_runtime);
                }

                focused = nowFocused;
                var frameStart = clock.Elapsed.TotalMilliseconds;

                var work = clock.Elapsed.TotalMilliseconds;
                _collector.CollectIfQuiet(scene.WorldHidden, lastWorkMs);
                _extras?.BeforeFrame((float)dt);
                _runtime.Frame((float)dt);
                frames++;
                _extras?.AfterFrame(frames);
                fps = (fps * 0.9) + (0.1 / Math.Max(dt, 1e-4));

                // The picture is drawn only when something in it changed (or input came, or the host must);
                // otherwise the window keeps showing the last one and the frame only polls for input.
                var last = _options.Frames is { } limit && frames >= limit;
                var changed = scene.Prepare(_runtime);
                var forced = frames <= 2 || last || scene.ShowOverlay || overlayWas || background != wasInBackground || Raylib.IsWindowResized();
                wasInBackground = background;
                var drawStart = clock.Elapsed.TotalMilliseconds;
                lastWorkMs = drawStart - work;
                var draw = Redraw.ShouldDraw(changed, _runtime.Input.HadActivity, forced, clock.Elapsed.TotalSeconds, drawStart - work);
                if (draw && !forced && scene.Revealing)
                {
                    // A new board after the level card: the card stays up while the board's groups are merged.
                    draw = !Redraw.HoldForSettling(scene.Settle(_runtime));
                }

                var held = !draw && scene.Revealing;

                if (draw)
                {
                    pictures++;
                    Raylib.BeginDrawing();
                    scene.Draw(_runtime, new FrameStats(fps, drawStart - work, scene.ShowOverlay ? CountObjects() : 0, _runtime.Log.TroubleCount) { LastFrameMilliseconds = lastFrameMs });
                    if (last && _options.ScreenshotPath is { } png)
                    {
                        SaveScreenshot(png);
                    }

                    lastFrameMs = clock.Elapsed.TotalMilliseconds - frameStart;
                    Raylib.EndDrawing();
                }
                else
                {
                    Raylib.PollInputEvents();
                }

                play.Frame(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart, !scene.WorldHidden && !held);
                FrameObserved?.Invoke(_runtime, new WindowFrame(frames, drawStart - work, draw ? clock.Elapsed.TotalMilliseconds - drawStart : 0.0, draw, scene.DrawCalls, scene.UnmergedGroups));
                if (last)
                {
                    break;
                }
            }

            _scene = null;
            _runtime.Log.Info($"Window: {scene.Uploads} meshes uploaded, {scene.LateUploads} of them only as they were first drawn");

            // Without --frames the screenshot is of the last picture before the window closed.
            if (_options.Frames is null && _options.ScreenshotPath is { } atExit)
            {
                Raylib.BeginDrawing();
                scene.Draw(_runtime, new FrameStats(fps, 0, CountObjects(), _runtime.Log.TroubleCount));
                SaveScreenshot(atExit);
                Raylib.EndDrawing();
            }
        }

        _extras?.Finish(frames);
        _runtime.Log.Info($"Window: {frames} frames, {pictures} pictures drawn");
        _runtime.Log.Info($"Window: {_collector.Collections} collections between boards");
        _runtime.Log.Info($"Window: {play.Allocating} of {play.Frames} frames in play allocated managed memory (the most {play.WorstBytes} B)");
        _runtime.Audio.Backend = new Cryptstep.Engine.Audio.SilentAudioBackend();
        GameWindow.Close();
        return 0;
    }

    /// <summary>Opens the window; with anti-aliasing left to the machine, first without, to read the GL renderer, and again with it on hardware.</summary>
    private void OpenWindow(WindowSetup setup)
    {
        var multisample = WindowSetup.Multisample(setup.Antialias, null);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        GameWindow.Open(setup.Width, setup.Height, Title, antialias: multisample, resizable: true);
        var renderer = GlRenderer.Name();
        if (setup.Antialias == AntialiasMode.Auto && WindowSetup.Multisample(setup.Antialias, renderer))
        {
            GameWindow.Close();
            multisample = true;
            Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
            GameWindow.Open(setup.Width, setup.Height, Title, antialias: true, resizable: true);
        }

        _runtime.Log.Info($"GL renderer: {renderer ?? "unknown"}; anti-aliasing {(multisample ? "on" : "off")}");
        var samples = GlRenderer.Samples();
        var why = setup.Antialias == AntialiasMode.Auto ? $"auto, {(GlRenderer.IsSoftware(renderer) ? "software" : "hardware")} renderer" : $"setting {setup.Antialias.ToString().ToLowerInvariant()}";
        AntialiasDescription = $"{(samples > 1 ? $"{samples}x MSAA" : multisample ? "on" : "off")} ({why}: {renderer ?? "unknown"})";
        _runtime.Log.Info($"Window: anti-aliasing {AntialiasDescription}");
    }

    /// <summary>
    /// A change on the settings screen: fullscreen, the window's size and the background rate now,
    /// multisampling at the next launch. The background rate follows the screen only when that setting
    /// itself moved, so changing the volume leaves a --background-fps rate alone.
    /// </summary>
    /// <summary>Every one-shot sound the game has is uploaded before the first scene, not at its first play in a level.</summary>
    private void PrepareSounds(RaylibAudioBackend audio)
    {
        if (!audio.IsAvailable || _runtime.Audio.Library is not { } library)
        {
            return;
        }

        foreach (var name in library.Names)
        {
            // A looping sound (the music, a fire's roar) plays through a stream of its own, not an upload.
            if (!library.Definition(name).Loop && library.TryGet(name, out var clip))
            {
                audio.Prepare(clip);
            }
        }

        audio.PrepareStreams(RaylibAudioBackend.ExpectedLoops);
    }

    private void ApplySettings(PlayerSettings settings)
    {
        if (settings.BackgroundFramesPerSecond != _backgroundSetting)
        {
            _backgroundSetting = settings.BackgroundFramesPerSecond;
            Redraw.BackgroundFramesPerSecond = settings.BackgroundFramesPerSecond;
            if (_scene is not null)
            {
                _scene.BackgroundFramesPerSecond = settings.BackgroundFramesPerSecond;
            }
        }

        if (settings.Fullscreen != _fullscreen.Fullscreen)
        {
            ToggleFullscreen();
        }

        if (!settings.Fullscreen && (settings.WindowWidth != Raylib.GetScreenWidth() || settings.WindowHeight != Raylib.GetScreenHeight()))
        {
            _fullscreen = new FullscreenToggle(settings.WindowWidth, settings.WindowHeight);
            Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        }
    }

    /// <summary>Asked between the slices of a background frame's wait (which poll the window's events): the focus or the mouse ends it.</summary>
    private static bool WakeFromBackground()
    {
        Raylib.PollInputEvents();
        var delta = Raylib.GetMouseDelta();
        return (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized()) || delta.X != 0f || delta.Y != 0f || Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    private void HandleWindowKeys(SceneRenderer scene)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            scene.ShowOverlay = !scene.ShowOverlay;
        }

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullscreen();
        }
    }

    private void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop's mode, so toggling back is instant; the window gets its
        // old size back afterwards (and again on the next frames, should the window manager undo it).
        if (!_fullscreen.Request(_clock.Elapsed.TotalSeconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            return;
        }

        Raylib.ToggleBorderlessWindowed();
        if (!_fullscreen.Fullscreen)
        {
            Raylib.SetWindowSize(_fullscreen.WindowedWidth, _fullscreen.WindowedHeight);
        }
    }

    private void SaveScreenshot(string png)
    {
        try
        {
            ScreenCapture.SavePng(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"--screenshot: the picture could not be written to '{png}' ({e.Message})");
        }
    }

    private int CountObjects()
    {
        var n = 0;
        foreach (var root in _runtime.Roots)
        {
            n += Count(root.Transform);
        }

        return n;
    }

    private static int Count(Cryptstep.Engine.Core.Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }

        return n;
    }
}
