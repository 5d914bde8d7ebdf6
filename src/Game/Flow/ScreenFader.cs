using System.Collections;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.UI;

namespace Cryptstep;

/// <summary>
/// Makes scene changes soft. Every scene that has one opens with a fade of <see cref="FadeImage"/> from its
/// authored colour (opaque black, so the scene comes up out of black) to transparent, after which the image's
/// object is switched off; <see cref="EndScene"/> switches it on again, fades it to opaque black and then
/// loads the named scene. Every change of scene in the game goes through here.
///
/// <para>Each fade advances by frame time / <see cref="fadeSpeed"/> a frame and never writes the colour at
/// t ≥ 1: at 60 frames a second the default fade shows 90 frames. Fades are not cancelled by one another: an
/// <see cref="EndScene"/> during the opening fade runs beside it, and the opening one, ending first, hides
/// the image while the closing one goes on to load the scene.</para>
/// </summary>
public class ScreenFader : Behaviour
{
    public Image? FadeImage;

    /// <summary>Seconds one fade takes.</summary>
    public float fadeSpeed = 1.5f;

    /// <summary>True once the opening fade has ended; from then on every fade ends with a scene load.</summary>
    public bool sceneStarted = false;

    private string loadLevelName = "";

    /// <summary>The scene the closing fade will load.</summary>
    public string LoadLevelName => loadLevelName;

    /// <summary>A closing fade has been asked for: the scene is on its way out.</summary>
    public bool IsClosing => loadLevelName.Length > 0;

    /// <summary>Closes the scene: the image fades to opaque black, then <paramref name="sceneName"/> loads.</summary>
    public void EndScene(string sceneName)
    {
        FadeImage?.SceneObject.SetActive(true);
        loadLevelName = sceneName;
        StartRoutine(Fade(Color.Black));
    }

    protected override void Start() => StartRoutine(Fade(Color.Clear));

    private IEnumerator Fade(Color targetColor)
    {
        if (FadeImage is null)
        {
            Log.Warning($"ScreenFader on '{Name}' has no image to fade.");
            yield break;
        }

        var startColor = FadeImage.Color;
        var t = 0f;
        do
        {
            FadeImage.Color = MathX.Lerp(startColor, targetColor, t);
            yield return null;
            t += Time.DeltaTime / fadeSpeed;
        }
        while (t < 1f);

        if (sceneStarted)
        {
            Runtime.Scenes.Load(loadLevelName);
        }
        else
        {
            FadeImage.SceneObject.SetActive(false);
            sceneStarted = true;
        }
    }
}
