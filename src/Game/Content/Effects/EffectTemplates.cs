using System.Numerics;
using Cryptstep.Engine;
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
    private static readonly Color Steel = BurstParts.Rgb(0xDCE3EB);
    private static readonly Color SteelDark = BurstParts.Rgb(0x4F5661);
    private static readonly Color Cloth = BurstParts.Rgb(0xB3372E);
    private static readonly Color ClothDark = BurstParts.Rgb(0x5A1614);
    private static readonly Color Gold = BurstParts.Rgb(0xF7D458);
    private static readonly Color GoldDark = BurstParts.Rgb(0x9C6F12);
    private static readonly Color Iron = BurstParts.Rgb(0x2C3038);
    private static readonly Color Dust = BurstParts.Rgb(0xC9C4BA);
    private static readonly Color DustDark = BurstParts.Rgb(0x6E6A66);
    private static readonly Color Flash = BurstParts.Rgb(0xFFF6E0);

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

        BurstParts.Add(root, "Cloth", PlayerDeathBodyCentre, Shards(14, Cloth, ClothDark, 0.3f, 0.5f));
        BurstParts.Add(root, "Gold", PlayerDeathBodyCentre + new Vector3(0f, 0.8f, 0f), Shards(6, Gold, GoldDark, 0.25f, 0.4f));
        BurstParts.Add(root, "Iron", PlayerDeathBodyCentre, Shards(6, Iron, Iron, 0.25f, 0.4f));
        BurstParts.Add(root, "Dust", new Vector3(0f, 0.4f, 0f), new ParticleEffect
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
        BurstParts.Add(root, "Pop", PlayerDeathBodyCentre, new ParticleEffect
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

        BurstParts.AddSound(root, ContentRefs.Sound(runtime, "death", "Effects/PlayerDeath"));

        return root;
    }

    private static ParticleEffect Shards(int count, Color color, Color endColor, float minSize, float maxSize) =>
        BurstParts.Shards(count, color, endColor, minSize, maxSize, PlayerDeathLifetime, 55f, 0.6f, new FloatRange(4.5f, 9f), 0.35f);
}
