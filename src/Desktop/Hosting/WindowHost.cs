using System.Diagnostics;
using Cryptstep.Desktop.Audio;
using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Input;
using Cryptstep.Desktop.Platform;
using Cryptstep.Desktop.Rendering;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Raylib_cs;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// The game in a window: opens it, runs the runtime's frames at the real frame time (capped at 60 a second
/// by sleeping, a few a second in the background), draws each frame whose picture changed (see
/// <see cref="RedrawPolicy"/>), and handles the window's own keys: F3 for the overlay, F11 or Alt+Enter
/// for fullscreen. Closing the window ends the game cleanly.
/// </summary>
public sealed class WindowHost
{
    private const string Title = "Cryptstep";

    private readonly DesktopOptions _options;
    private readonly Runtime _runtime;
    private int _windowedWidth;
    private int _windowedHeight;

    public WindowHost(DesktopOptions options, Runtime runtime)
    {
        _options = options;
        _runtime = runtime;
    }

    /// <summary>Called after every pass of the frame loop, inside it (the window benchmark drives and times the game from here).</summary>
    public Action<Runtime, WindowFrame>? FrameObserved { get; set; }

    /// <summary>When the window draws and how often it runs; its background rate can be set before <see cref="Run"/>.</summary>
    public RedrawPolicy Redraw { get; } = new();

    /// <summary>
    /// Multisampling asked for: 0 for none, 2 or 4 samples, or null to let the GL renderer decide (4 on a
    /// hardware renderer, none on a software rasteriser, where it costs about a third of every frame).
    /// </summary>
    public int? AntialiasSamples { get; set; }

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

        OpenWindow();
        _windowedWidth = _options.WindowWidth;
        _windowedHeight = _options.WindowHeight;
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }

        using var audio = new RaylibAudioBackend(message => _runtime.Log.Warning(message));
        _runtime.Audio.Backend = audio;
        _runtime.Input.Backend = _options.InputPath is { } script ? ScriptedInput.Load(script) : new RaylibInputBackend();
        _runtime.RethrowExceptions = false;
        _runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        startScene(_runtime);

        var limiter = new FrameLimiter(RedrawPolicy.ForegroundFramesPerSecond);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var fps = 60.0;
        var wasInBackground = false;
        var pictures = 0;
        using (var scene = new SceneRenderer { Antialias = AntialiasDescription })
        {
            while (!Raylib.WindowShouldClose())
            {
                var background = Redraw.InBackground(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                var dt = limiter.WaitForNextFrame(Redraw.FramesPerSecond(background), background ? WakeFromBackground : null);
                if (frames == 0)
                {
                    dt = 1.0 / 60.0;
                }

                var overlayWas = scene.ShowOverlay;
                HandleWindowKeys(scene);
                _runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                var work = clock.Elapsed.TotalMilliseconds;
                _runtime.Frame((float)dt);
                frames++;
                fps = (fps * 0.9) + (0.1 / Math.Max(dt, 1e-4));

                // The picture is drawn only when something in it changed (or input came, or the host must);
                // otherwise the window keeps showing the last one and the frame only polls for input.
                var last = _options.Frames is { } limit && frames >= limit;
                var changed = scene.Prepare(_runtime);
                var forced = frames <= 2 || last || scene.ShowOverlay || overlayWas || background != wasInBackground || Raylib.IsWindowResized();
                wasInBackground = background;
                var drawStart = clock.Elapsed.TotalMilliseconds;
                var draw = Redraw.ShouldDraw(changed, _runtime.Input.HadActivity, forced, clock.Elapsed.TotalSeconds);
                if (draw)
                {
                    pictures++;
                    Raylib.BeginDrawing();
                    scene.Draw(_runtime, new FrameStats(fps, drawStart - work, scene.ShowOverlay ? CountObjects() : 0, _runtime.Log.TroubleCount));
                    if (last && _options.ScreenshotPath is { } png)
                    {
                        ScreenCapture.SavePng(png);
                    }

                    Raylib.EndDrawing();
                }
                else
                {
                    Raylib.PollInputEvents();
                }

                FrameObserved?.Invoke(_runtime, new WindowFrame(frames, drawStart - work, draw ? clock.Elapsed.TotalMilliseconds - drawStart : 0.0, draw, scene.DrawCalls, scene.UnmergedGroups));
                if (last)
                {
                    break;
                }
            }
        }

        _runtime.Log.Info($"Window: {frames} frames, {pictures} pictures drawn");
        _runtime.Audio.Backend = new Cryptstep.Engine.Audio.SilentAudioBackend();
        GameWindow.Close();
        return 0;
    }

    /// <summary>
    /// Opens the window with the multisampling asked for. Left to the renderer, it opens without, reads the
    /// renderer string, and on a hardware renderer opens again with 4 samples (the hint must come before the
    /// window, the renderer is known only after). Raylib's window offers 4 samples or none, so 2 asks for 4.
    /// </summary>
    private void OpenWindow()
    {
        var wanted = AntialiasSamples;
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        GameWindow.Open(_options.WindowWidth, _options.WindowHeight, Title, antialias: wanted > 0, resizable: true);
        var renderer = GlRenderer.Name() ?? "unknown";
        var software = GlRenderer.IsSoftware(renderer);
        string why;
        if (wanted is null)
        {
            why = software ? "auto: software renderer" : "auto: hardware renderer";
            if (!software)
            {
                GameWindow.Close();
                Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
                GameWindow.Open(_options.WindowWidth, _options.WindowHeight, Title, antialias: true, resizable: true);
            }
        }
        else
        {
            why = wanted == 2 ? "setting 2x; the window offers 4x" : "setting";
        }

        var samples = GlRenderer.Samples();
        AntialiasDescription = $"{(samples > 1 ? $"{samples}x MSAA" : "no MSAA")} ({why}, {renderer})";
        _runtime.Log.Info($"Window: anti-aliasing {AntialiasDescription}");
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
        // old size back afterwards.
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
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
