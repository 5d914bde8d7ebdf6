using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Game.Tests.TestSupport;

/// <summary>
/// A bare world with the game's tile kinds and tile visuals registered (no voxel models: the visuals have
/// colliders and cells but draw nothing), into which tests add pattern files from text.
/// </summary>
internal sealed class PatternWorld
{
    public PatternWorld(ulong seed = Runtime.DefaultSeed)
    {
        Runtime = TestWorld.Runtime(seed: seed);
        Kinds = TestWorld.Kinds(Runtime);
    }

    public Runtime Runtime { get; }

    public TileKindRegistry Kinds { get; }

    public IEnumerable<string> Warnings => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);

    /// <summary>Adds the test kinds "switch" (B, a <see cref="TestSwitch"/>) and "test_door" (D, a <see cref="TestDoor"/>).</summary>
    public PatternWorld WithTestKinds()
    {
        Kinds.Register(new TileKind("switch", typeof(TestSwitch), TileVisuals.FloorA) { Walkable = true, Setup = (o, _) => o.Tag = "Switch" }, 'B');
        Kinds.Register(new TileKind("test_door", typeof(TestDoor), TileVisuals.FloorB), 'D');
        return this;
    }

    public Template? Add(string fileName, string text) => PatternLibrary.RegisterText(Runtime, fileName, text, Kinds);

    public PatternLoader NewCatalog(string location = PatternLibrary.ResourceFolder)
    {
        var o = new SceneObject(Runtime, "PatternLoader");
        return o.AddComponent(new PatternLoader { patternLocation = location });
    }

    public XOLVObjectPool NewPool() => new SceneObject(Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());

    /// <summary>A small valid pattern file of <paramref name="type"/> with the given rows (far end first).</summary>
    public static string Text(string type, params string[] rows) =>
        $"type = {type}\ngrid\n{string.Join('\n', rows)}\nend\n";
}
