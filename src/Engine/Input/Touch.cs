using System.Numerics;

namespace Cryptstep.Engine.Input;

/// <summary>One finger on one frame. Positions are screen pixels, origin bottom-left, y up.</summary>
/// <param name="FingerId">Stays the same for the whole gesture; the mouse acting as a touch is <see cref="InputState.MouseFingerId"/>.</param>
/// <param name="DeltaPosition">Movement since the last frame (zero unless <see cref="TouchPhase.Moved"/>).</param>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
