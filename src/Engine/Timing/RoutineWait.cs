/*
 * Selects the test by which RoutineRunner decides a paused routine is due.
 */
namespace Cryptstep.Engine.Timing;

internal enum RoutineWait
{
    /// <summary>
    /// Value zero, so Reuse's default; due once FrameCount passes YieldFrame.
    /// </summary>
    Frame,
    Seconds,
    Routine,
}
