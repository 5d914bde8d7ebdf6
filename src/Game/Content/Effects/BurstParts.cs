using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep.Content.Effects;

/// <summary>
/// The pieces every one-shot burst of the game is made of (the knight's death, an enemy's, a pot's smash):
/// an emitter child at a place of the burst, a throw of shards up and out under gravity, the burst's sound,
/// and colours written as 0xRRGGBB.
/// </summary>
public static class BurstParts
{
    /// <summary>Puts <paramref name="effect"/> on a child of <paramref name="root"/> named <paramref name="name"/> at <paramref name="localPosition"/>.</summary>
    public static void Add(SceneObject root, string name, Vector3 localPosition, ParticleEffect effect)
    {
        var o = new SceneObject(root.Runtime, name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent(effect);
    }

    /// <summary>Pieces flung up and out within <paramref name="coneAngle"/>° of straight up and pulled back down hard.</summary>
    public static ParticleEffect Shards(
        int count, Color color, Color endColor, float minSize, float maxSize, float lifetime, float coneAngle, float radius, FloatRange speed, float endSizeScale) => new()
    {
        StartLifetime = lifetime,
        Burst = count,
        Shape = EmissionShape.Cone,
        ConeAngle = coneAngle,
        Radius = radius,
        StartSpeed = speed,
        StartSize = new FloatRange(minSize, maxSize),
        EndSizeScale = endSizeScale,
        StartColor = color,
        EndColor = endColor,
        Gravity = 22f,
    };

    /// <summary>Plays <paramref name="clip"/> from the burst when it starts (nothing without a clip).</summary>
    public static void AddSound(SceneObject root, AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }

        var source = root.AddComponent(new AudioSource { Volume = 0.8f });
        root.AddComponent(new EffectSound { source = source, clip = clip });
    }

    public static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
