using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// Solves the board a world has just built: the player's profile and start from the board's character, a
/// timeline recorded from the world itself (which is used up: run it on a world made for the check).
/// </summary>
public static class BoardCheck
{
    public static SolverResult Solve(HeadlessHost host, BoardManager board, int maxSeconds = 240)
    {
        if (board.activeCharacter?.GetComponent<XOLVCharacterController>() is not { } player)
        {
            return new SolverResult { Solved = false, Steps = [], Reached = [], Frontier = [], Summary = "the board has no character to plan for" };
        }

        var profile = CharacterProfile.Of(player, host.FrameTime);
        var timeline = TimelineRecorder.Record(host, player.Transform.Position, profile);
        timeline.MaxFrames = (int)(maxSeconds / host.FrameTime);
        return new BoardSolver(timeline, profile).Solve();
    }
}
