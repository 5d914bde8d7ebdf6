using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep.Content.Effects;

/// <summary>
/// The pot's smash burst, "Effects/PotSmash", the template every pot names as its <c>destructionPE</c>.
/// The pot places it at one tile's height over its tile (about the pot's rim), so the shards start there:
/// a pale pop, big clay shards flung up and out (big enough to read from the far level camera) that fall back past the floor, a few dark band pieces, and a
/// puff of dust. The root's burst (the clay) has the effect's whole lifetime, which the pot hands to the
/// root's <see cref="TimedDestroy"/>. The crash itself is the flow's pickup sound.
/// </summary>
public static class PotSmashEffect
{
    public const string Path = "Effects/PotSmash";

    /// <summary>Seconds the burst lasts.</summary>
    public const float Lifetime = 0.7f;

    // The pot's clay (pot.voxel), a touch lighter so the shards read on the sandstone; the band's black; dust.
    private static readonly Color Clay = BurstParts.Rgb(0xD9824A);
    private static readonly Color ClayDark = BurstParts.Rgb(0x7A3B20);
    private static readonly Color ClayLight = BurstParts.Rgb(0xF0A064);
    private static readonly Color Band = BurstParts.Rgb(0x1A1A20);
    private static readonly Color Dust = BurstParts.Rgb(0xE3D3B8);
    private static readonly Color DustDark = BurstParts.Rgb(0x8C7B66);
    private static readonly Color Flash = BurstParts.Rgb(0xFFF1D6);

    public static void Register(Runtime runtime) => runtime.Templates.Register(Path, Build);

    public static SceneObject Build(Runtime runtime)
    {
        var root = new SceneObject(runtime, "PotSmash");
        root.AddComponent(Shards(22, Clay, ClayDark, 0.45f, 0.8f));
        root.AddComponent(new TimedDestroy { delay = Lifetime });

        BurstParts.Add(root, "Light", new Vector3(0f, 0.3f, 0f), Shards(10, ClayLight, Clay, 0.35f, 0.6f));
        BurstParts.Add(root, "Band", Vector3.Zero, Shards(6, Band, Band, 0.3f, 0.5f));
        BurstParts.Add(root, "Dust", new Vector3(0f, -1.2f, 0f), new ParticleEffect
        {
            StartLifetime = Lifetime,
            Burst = 10,
            Shape = EmissionShape.Sphere,
            Radius = 1.2f,
            StartSpeed = new FloatRange(0.8f, 2f),
            StartSize = new FloatRange(0.7f, 1.1f),
            EndSizeScale = 0.2f,
            StartColor = Dust,
            EndColor = DustDark,
            Gravity = -2.5f,
        });
        BurstParts.Add(root, "Pop", Vector3.Zero, new ParticleEffect
        {
            StartLifetime = 0.12f,
            Burst = 4,
            Shape = EmissionShape.Sphere,
            Radius = 0.4f,
            StartSpeed = new FloatRange(1f, 2.5f),
            StartSize = new FloatRange(1f, 1.4f),
            EndSizeScale = 0f,
            StartColor = Flash,
        });
        return root;
    }

    private static ParticleEffect Shards(int count, Color color, Color endColor, float minSize, float maxSize) =>
        BurstParts.Shards(count, color, endColor, minSize, maxSize, Lifetime, 70f, 0.8f, new FloatRange(6.5f, 11f), 0.4f);
}
