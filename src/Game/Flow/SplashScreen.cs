using Cryptstep.Engine.Core;

namespace Cryptstep;

/// <summary>
/// The splash scene's timer: <see cref="splashScreenTime"/> seconds after the scene starts it has the
/// scene's <see cref="ScreenFader"/> fade to black and load <see cref="levelToLoad"/>.
/// </summary>
public class SplashScreen : Behaviour
{
    public ScreenFader? screenFader;

    /// <summary>Name of the scene that follows the splash.</summary>
    public string levelToLoad = "";

    /// <summary>Seconds from the scene's start to the start of the closing fade.</summary>
    public float splashScreenTime = 2.0f;

    protected override void Start() => Invoke(nameof(SplashScreenDone), splashScreenTime);

    private void SplashScreenDone()
    {
        if (screenFader is null)
        {
            Log.Warning("SplashScreen: there is no ScreenFader to end the splash with.");
            return;
        }

        screenFader.EndScene(levelToLoad);
    }
}
