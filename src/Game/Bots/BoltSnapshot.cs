using System.Numerics;

namespace Cryptstep.Bots;

/// <summary>A bolt in flight as <see cref="EnemyForecast"/> runs it on: where it is (x, z), which way it flies, how fast and how much further.</summary>
/// <param name="Counted">Whether a hit by it counts: a bolt fired too late for the knight to have been held to it does not.</param>
internal readonly record struct BoltSnapshot(Vector2 At, Vector2 Direction, float Speed, float Left, bool Counted);
