using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep.Content.Effects;

/// <summary>
/// One-shot effect templates, registered under "Effects/&lt;Name&gt;". Each root carries the particle effect
/// whose start lifetime is the whole effect's (the code that creates one sets the root's
/// <see cref="TimedDestroy"/> delay from it) and bursts on its own as soon as it exists; further bursts in
/// other colours sit on child objects and die no later.
/// </summary>
public static class EffectTemplates
{
    public const string PlayerDeathPath = "Effects/PlayerDeath";

    /// <summary>Seconds the player's death burst lasts.</summary>
    public const float PlayerDeathLifetime = 0.8f;

    /// <summary>Where the burst of the body's pieces starts above the effect's position (the knight's feet).</summary>
    public static readonly Vector3 PlayerDeathBodyCentre = new(0f, 1.8f, 0f);

    // The knight's colours (player.voxel): steel, red cloth, gold, dark iron; and a dusty grey.
    private static readonly Color Steel = Rgb(0xDCE3EB);
    private static readonly Color SteelDark = Rgb(0x4F5661);
    private static readonly Color Cloth = Rgb(0xB3372E);
    private static readonly Color ClothDark = Rgb(0x5A1614);
    private static readonly Color Gold = Rgb(0xF7D458);
    private static readonly Color GoldDark = Rgb(0x9C6F12);
    private static readonly Color Iron = Rgb(0x2C3038);
    private static readonly Color Dust = Rgb(0xC9C4BA);
    private static readonly Color DustDark = Rgb(0x6E6A66);
    private static readonly Color Flash = Rgb(0xFFF6E0);

    public static void Register(Runtime runtime)
    {
        runtime.Templates.Register(PlayerDeathPath, BuildPlayerDeath);
        PotSmashEffect.Register(runtime);
    }

    /// <summary>
    /// The knight bursting into voxels: a pale pop at the body's heart, 42 cubes of bright steel, red cloth,
    /// gold and iron thrown up and out and falling back, shrinking as they go, and a puff of pale dust rising
    /// from the feet; the death crunch plays with it. The root's own burst is the steel, placed at the feet.
    /// The colours are lighter than the knight's own so that they stand out on the grey stone.
    /// </summary>
    public static SceneObject BuildPlayerDeath(Runtime runtime)
    {
        var root = new SceneObject(runtime, "PlayerDeath");
        root.AddComponent(Shards(16, Steel, SteelDark, 0.3f, 0.55f));
        root.GetComponent<ParticleEffect>()!.Radius = 0.9f;
        root.AddComponent(new TimedDestroy { delay = PlayerDeathLifetime });

        Burst(root, "Cloth", PlayerDeathBodyCentre, Shards(14, Cloth, ClothDark, 0.3f, 0.5f));
        Burst(root, "Gold", PlayerDeathBodyCentre + new Vector3(0f, 0.8f, 0f), Shards(6, Gold, GoldDark, 0.25f, 0.4f));
        Burst(root, "Iron", PlayerDeathBodyCentre, Shards(6, Iron, Iron, 0.25f, 0.4f));
        Burst(root, "Dust", new Vector3(0f, 0.4f, 0f), new ParticleEffect
        {
            StartLifetime = PlayerDeathLifetime,
            Burst = 12,
            Shape = EmissionShape.Sphere,
            Radius = 1.4f,
            StartSpeed = new FloatRange(1f, 2.4f),
            StartSize = new FloatRange(0.8f, 1.3f),
            EndSizeScale = 0.2f,
            StartColor = Dust,
            EndColor = DustDark,
            Gravity = -3f,
        });

        // The pop: a few big pale cubes at the body's heart, gone in a blink.
        Burst(root, "Pop", PlayerDeathBodyCentre, new ParticleEffect
        {
            StartLifetime = 0.16f,
            Burst = 5,
            Shape = EmissionShape.Sphere,
            Radius = 0.5f,
            StartSpeed = new FloatRange(1f, 3f),
            StartSize = new FloatRange(1.1f, 1.6f),
            EndSizeScale = 0f,
            StartColor = Flash,
        });

        if (ContentRefs.Sound(runtime, "death", "Effects/PlayerDeath") is { } crunch)
        {
            var source = root.AddComponent(new AudioSource { Volume = 0.8f });
            root.AddComponent(new EffectSound { source = source, clip = crunch });
        }

        return root;
    }

    /// <summary>Voxel cubes flung up and outwards within 55° of straight up, pulled back down hard.</summary>
    private static ParticleEffect Shards(int count, Color color, Color endColor, float minSize, float maxSize) => new()
    {
        StartLifetime = PlayerDeathLifetime,
        Burst = count,
        Shape = EmissionShape.Cone,
        ConeAngle = 55f,
        Radius = 0.6f,
        StartSpeed = new FloatRange(4.5f, 9f),
        StartSize = new FloatRange(minSize, maxSize),
        EndSizeScale = 0.35f,
        StartColor = color,
        EndColor = endColor,
        Gravity = 22f,
    };

    private static void Burst(SceneObject root, string name, Vector3 localPosition, ParticleEffect effect)
    {
        var o = new SceneObject(root.Runtime, name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent(effect);
    }

    private static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
