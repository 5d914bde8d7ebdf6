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
/// by sleeping), draws each frame, and handles the window's own keys: F3 for the overlay, F11 or Alt+Enter
/// for fullscreen. Closing the window ends the game cleanly. The player's settings choose the window's size,
/// fullscreen and multisampling when it opens, and a change on the settings screen is applied at once (size
/// and fullscreen) or at the next launch (multisampling, which raylib sets only when the window opens).
/// Losing the focus pauses a level in play, when the settings ask for it.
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

    /// <summary>Opens the window and runs until it is closed or the frame count is reached; returns the exit code.</summary>
    public int Run(Action<Runtime> startScene)
    {
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 1;
        }

        var settings = SettingsService.Of(_runtime);
        var setup = WindowSetup.From(_options, settings?.Current ?? new PlayerSettings());
        OpenWindow(setup);
        if (setup.Fullscreen)
        {
            ToggleFullscreen();
        }

        settings?.Changed.AddListener(() => ApplySettings(settings.Current));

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
        var lastFrameMs = 0.0;
        var focused = true;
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
                var nowFocused = Raylib.IsWindowFocused();
                if (focused && !nowFocused && settings?.Current.PauseOnFocusLoss != false)
                {
                    GamePause.PauseIfPlaying(_runtime);
                }

                focused = nowFocused;
                var frameStart = clock.Elapsed.TotalMilliseconds;

                var work = clock.Elapsed.TotalMilliseconds;
                _runtime.Frame((float)dt);
                frames++;
                fps = (fps * 0.9) + (0.1 / Math.Max(dt, 1e-4));

                var last = _options.Frames is { } limit && frames >= limit;
                Raylib.BeginDrawing();
                scene.Draw(_runtime, new FrameStats(fps, clock.Elapsed.TotalMilliseconds - work, CountObjects(), _runtime.Log.TroubleCount) { LastFrameMilliseconds = lastFrameMs });
                if (last && _options.ScreenshotPath is { } png)
                {
                    ScreenCapture.SavePng(png);
                }

                lastFrameMs = clock.Elapsed.TotalMilliseconds - frameStart;
                Raylib.EndDrawing();
                if (last)
                {
                    break;
                }
            }

            // Without --frames the screenshot is of the last picture before the window closed.
            if (_options.Frames is null && _options.ScreenshotPath is { } atExit)
            {
                Raylib.BeginDrawing();
                scene.Draw(_runtime, new FrameStats(fps, 0, CountObjects(), _runtime.Log.TroubleCount));
                ScreenCapture.SavePng(atExit);
                Raylib.EndDrawing();
            }
        }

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
        _windowedWidth = setup.Width;
        _windowedHeight = setup.Height;
    }

    /// <summary>A change on the settings screen: fullscreen and the window's size now, multisampling at the next launch.</summary>
    private void ApplySettings(PlayerSettings settings)
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.Fullscreen != fullscreen)
        {
            ToggleFullscreen();
        }

        if (!settings.Fullscreen && (settings.WindowWidth != Raylib.GetScreenWidth() || settings.WindowHeight != Raylib.GetScreenHeight()))
        {
            _windowedWidth = settings.WindowWidth;
            _windowedHeight = settings.WindowHeight;
            Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        }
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
