using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

/// <summary>
/// A headless world with the game's sounds and tile visuals, an object pool and a recording sound backend,
/// into which tests put single hazard tiles built as the pattern builder builds them: the tile component
/// (and its stand, for weapons) with its fields set, its visual from the pool, then the first frame.
/// </summary>
internal sealed class HazardRig
{
    public HazardRig(float frameTime = 1f / 60f, bool models = false)
    {
        Host = TestWorld.Host(TestWorld.Game(sounds: true, models: models));
        Host.FrameTime = frameTime;
        Runtime.Audio.Backend = Audio;
        Pool = new SceneObject(Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public RecordingAudioBackend Audio { get; } = new();

    public XOLVObjectPool Pool { get; }

    public Template Visual(string path) => Runtime.Templates.Get(path);

    /// <summary>A tile at <paramref name="at"/> whose visual comes from <paramref name="visualPath"/>; <paramref name="stand"/> adds a weapon stand with its fields set first.</summary>
    public T Tile<T>(string visualPath, T tile, Vector3 at = default, WeaponStand? stand = null)
        where T : LevelTiles
    {
        var o = new SceneObject(Runtime, typeof(T).Name);
        o.Transform.Position = at;
        tile.levelTilePrefab = Visual(visualPath);
        o.AddComponent(tile);
        if (stand is not null)
        {
            o.AddComponent(stand);
        }

        tile.Initialize();
        return tile;
    }

    public Bullet[] LiveBullets() => [.. Runtime.FindComponents<Bullet>()];

    public Template Bullet => Runtime.Templates.Get(BulletTemplate.Path);

    /// <summary>Steps frame by frame for <paramref name="seconds"/>, calling <paramref name="each"/> with the time since the call after every frame.</summary>
    public void Watch(float seconds, Action<float> each)
    {
        var frames = (int)MathF.Round(seconds / Host.FrameTime);
        for (var i = 1; i <= frames; i++)
        {
            Host.Step();
            each(i * Host.FrameTime);
        }
    }
}
