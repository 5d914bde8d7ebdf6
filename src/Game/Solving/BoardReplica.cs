using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// A copy of the board being played, in a world of its own, for looking ahead: the same patterns at the
/// same places with their tiles set up as the board set them up, and no characters. Its tiles keep the
/// same rhythms as the played board's, shifted by the frames the copy was made after the board.
/// <para>Both worlds use the game's single-instance statics, so the copy runs each of its frames with its
/// own statics in place and puts the played world's back afterwards.</para>
/// </summary>
public sealed class BoardReplica
{
    private readonly HeadlessHost _host;
    private GameStatics.Snapshot _statics;

    private BoardReplica(HeadlessHost host, GameStatics.Snapshot statics)
    {
        _host = host;
        _statics = statics;
    }

    public Runtime Runtime => _host.Runtime;

    public float FrameTime => _host.FrameTime;

    /// <summary>Copies <paramref name="board"/>'s patterns into a fresh world of <paramref name="game"/>'s content and starts its tiles.</summary>
    public static BoardReplica Of(CryptstepGame game, BoardManager board, float frameTime) => Of(game, board.SpawnedPatterns, frameTime);

    /// <summary>Copies <paramref name="patterns"/> (a level board's or a floor's) where they lie now into a fresh world and starts their tiles.</summary>
    public static BoardReplica Of(CryptstepGame game, IEnumerable<SceneObject> patterns, float frameTime)
    {
        var played = GameStatics.Capture();
        try
        {
            var host = new HeadlessHost(new WorldBuilder { Module = game.Lean() }, frameTime);
            var runtime = host.Runtime;
            new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
            foreach (var pattern in patterns)
            {
                if (!pattern.Exists() || runtime.Templates.Find($"{PatternLibrary.ResourceFolder}/{pattern.Name}") is not { } template)
                {
                    continue;
                }

                var copy = runtime.Instantiate(template, pattern.Transform.Position, pattern.Transform.Rotation);
                copy.Name = pattern.Name;
                foreach (var tile in copy.GetComponentsInChildren<LevelTiles>())
                {
                    tile.Initialize();
                }
            }

            host.Step();
            return new BoardReplica(host, GameStatics.Capture());
        }
        finally
        {
            GameStatics.Restore(played);
        }
    }

    /// <summary>Runs the copy one frame, with its statics in place.</summary>
    public void Step()
    {
        var played = GameStatics.Restore(_statics);
        try
        {
            _host.Step();
        }
        finally
        {
            _statics = GameStatics.Restore(played);
        }
    }
}
