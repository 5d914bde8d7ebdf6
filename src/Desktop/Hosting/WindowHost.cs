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
/// by sleeping), draws each frame, and handles the window's own keys: F3 for the overlay, F11 or Alt+Enter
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

    /// <summary>The anti-aliasing the window was opened with, for the overlay and the benchmarks.</summary>
    public string AntialiasDescription { get; private set; } = "not open";

    /// <summary>Opens the window and runs until it is closed or the frame count is reached; returns the exit code.</summary>
    public int Run(Action<Runtime> startScene)
    {
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 1;
        }

        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        GameWindow.Open(_options.WindowWidth, _options.WindowHeight, Title, antialias: true, resizable: true);
        AntialiasDescription = "4x MSAA";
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

        var limiter = new FrameLimiter(60);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var fps = 60.0;
        using (var scene = new SceneRenderer())
        {
            while (!Raylib.WindowShouldClose())
            {
                var dt = limiter.WaitForNextFrame();
                if (frames == 0)
                {
                    dt = 1.0 / 60.0;
                }

                HandleWindowKeys(scene);
                _runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                var work = clock.Elapsed.TotalMilliseconds;
                _runtime.Frame((float)dt);
                frames++;
                fps = (fps * 0.9) + (0.1 / Math.Max(dt, 1e-4));

                var last = _options.Frames is { } limit && frames >= limit;
                var drawStart = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                scene.Draw(_runtime, new FrameStats(fps, drawStart - work, CountObjects(), _runtime.Log.TroubleCount));
                if (last && _options.ScreenshotPath is { } png)
                {
                    ScreenCapture.SavePng(png);
                }

                Raylib.EndDrawing();
                FrameObserved?.Invoke(_runtime, new WindowFrame(frames, drawStart - work, clock.Elapsed.TotalMilliseconds - drawStart, true, scene.DrawCalls));
                if (last)
                {
                    break;
                }
            }
        }

        _runtime.Audio.Backend = new Cryptstep.Engine.Audio.SilentAudioBackend();
        GameWindow.Close();
        return 0;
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
