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
/// for fullscreen (debounced, see <see cref="FullscreenToggle"/>). Closing the window ends the game cleanly.
/// Raylib's and ALSA's own chatter is kept off the console (<see cref="NativeChatter"/>); a screenshot
/// that cannot be written is one warning. The player's settings choose the window's size, fullscreen and
/// multisampling when it opens, and a change on the settings screen is applied at once (size and
/// fullscreen) or at the next launch (multisampling, which raylib sets only when the window opens).
/// Losing the focus pauses a level in play, when the settings ask for it.
/// </summary>
public sealed class WindowHost
{
    private const string Title = "Cryptstep";

    private readonly DesktopOptions _options;
    private readonly Runtime _runtime;
    private readonly RunExtras _extras;
    private readonly ScriptedInput? _script;
    private readonly LogSink _log;
    private readonly Stopwatch _clock = new();
    private FullscreenToggle _fullscreen = new(1280, 720);

    public WindowHost(DesktopOptions options, Runtime runtime, RunExtras extras, ScriptedInput? script, LogSink log)
    {
        _options = options;
        _runtime = runtime;
        _extras = extras;
        _script = script;
        _log = log;
    }

    /// <summary>Opens the window and runs until it is closed or the frame count is reached; returns the exit code.</summary>
    public int Run(Action<Runtime> startScene)
    {
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 1;
        }

        NativeChatter.Route(_log.WriteDebug, _runtime.Log.Warning);
        var settings = SettingsService.Of(_runtime);
        var setup = WindowSetup.From(_options, settings?.Current ?? new PlayerSettings());
        OpenWindow(setup);
        _clock.Start();
        _fullscreen = new FullscreenToggle(setup.Width, setup.Height);
        if (setup.Fullscreen)
        {
            ToggleFullscreen();
        }

        settings?.Changed.AddListener(() => ApplySettings(settings.Current));

        using var audio = new RaylibAudioBackend(message => _runtime.Log.Warning(message));
        _runtime.Audio.Backend = audio;
        _runtime.Input.Backend = _extras.Wrap(_script ?? (IInputBackend)new RaylibInputBackend());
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
                if (frames == 0 || _options.FixedStep)
                {
                    dt = 1.0 / 60.0;
                }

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
                _extras.BeforeFrame((float)dt);
                _runtime.Frame((float)dt);
                frames++;
                _extras.AfterFrame(frames);
                fps = (fps * 0.9) + (0.1 / Math.Max(dt, 1e-4));

                var last = _options.Frames is { } limit && frames >= limit;
                Raylib.BeginDrawing();
                scene.Draw(_runtime, new FrameStats(fps, clock.Elapsed.TotalMilliseconds - work, CountObjects(), _runtime.Log.TroubleCount) { LastFrameMilliseconds = lastFrameMs });
                if (last && _options.ScreenshotPath is { } png)
                {
                    SaveScreenshot(png);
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
                SaveScreenshot(atExit);
                Raylib.EndDrawing();
            }
        }

        _extras.Finish(frames);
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
    }

    /// <summary>A change on the settings screen: fullscreen and the window's size now, multisampling at the next launch.</summary>
    private void ApplySettings(PlayerSettings settings)
    {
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
