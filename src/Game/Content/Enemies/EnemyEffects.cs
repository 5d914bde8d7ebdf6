using System.Numerics;
using Cryptstep.Content.Effects;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// The enemies' death bursts, registered under "Effects/&lt;Name&gt;Death": the enemy's own colours flung up
/// and out as cubes, a puff of dust, and the "enemy_death" rattle. As every effect, the root's particle
/// effect holds the lifetime that the dying character hands to the root's <see cref="TimedDestroy"/>.
/// </summary>
public static class EnemyEffects
{
    public const string SkeletonDeathPath = "Effects/SkeletonDeath";
    public const string BatDeathPath = "Effects/BatDeath";
    public const string SlimeDeathPath = "Effects/SlimeDeath";

    public const float Lifetime = 0.7f;

    public static void Register(Runtime runtime)
    {
        // Bone and dark bone; leathery purple and red eyes; slime green and its dark core.
        Add(runtime, SkeletonDeathPath, new Color(0.93f, 0.91f, 0.85f, 1f), new Color(0.61f, 0.58f, 0.5f, 1f), new Color(1f, 0.23f, 0.18f, 1f));
        Add(runtime, BatDeathPath, new Color(0.55f, 0.38f, 0.62f, 1f), new Color(0.25f, 0.16f, 0.3f, 1f), new Color(1f, 0.25f, 0.2f, 1f));
        Add(runtime, SlimeDeathPath, new Color(0.5f, 0.95f, 0.35f, 1f), new Color(0.15f, 0.45f, 0.12f, 1f), new Color(0.85f, 1f, 0.7f, 1f));
    }

    private static void Add(Runtime runtime, string path, Color main, Color dark, Color spark) =>
        runtime.Templates.Register(path, rt => Build(rt, path, main, dark, spark));

    private static SceneObject Build(Runtime runtime, string path, Color main, Color dark, Color spark)
    {
        var root = new SceneObject(runtime, path[(path.LastIndexOf('/') + 1)..]);
        root.AddComponent(Shards(18, main, dark, 0.3f, 0.55f));
        root.AddComponent(new TimedDestroy { delay = Lifetime });
        BurstParts.Add(root, "Sparks", new Vector3(0f, 1.8f, 0f), Shards(6, spark, main, 0.2f, 0.3f));
        BurstParts.Add(root, "Dust", new Vector3(0f, 0.4f, 0f), new ParticleEffect
        {
            StartLifetime = Lifetime,
            Burst = 10,
            Shape = EmissionShape.Sphere,
            Radius = 1.2f,
            StartSpeed = new FloatRange(1f, 2.2f),
            StartSize = new FloatRange(0.7f, 1.1f),
            EndSizeScale = 0.2f,
            StartColor = new Color(0.79f, 0.77f, 0.73f, 1f),
            EndColor = new Color(0.43f, 0.42f, 0.4f, 1f),
            Gravity = -3f,
        });

        BurstParts.AddSound(root, ContentRefs.Sound(runtime, "enemy_death", path));

        return root;
    }

    private static ParticleEffect Shards(int count, Color color, Color endColor, float minSize, float maxSize) =>
        BurstParts.Shards(count, color, endColor, minSize, maxSize, Lifetime, 55f, 0.6f, new FloatRange(4f, 8.5f), 0.35f);
}
