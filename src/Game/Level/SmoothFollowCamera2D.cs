using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep;

/// <summary>
/// A camera that follows one object across the ground plane: it chases the target's x and z (plus
/// <see cref="targetOffset"/>) with a critically damped spring, keeps its own height, and can hold the
/// followed x between a left and a right limit, so the view stops at a board's edges. The pattern preview
/// uses it; the board cameras of the two game modes frame the board instead.
///
/// <para>The vertical limits are kept with the settings but not read: the camera never changes its height,
/// so there is nothing for them to limit.</para>
/// </summary>
public class SmoothFollowCamera2D : Behaviour
{
    public SceneObject? target;

    private Vector3 velocity = Vector3.Zero;

    /// <summary>Added to the target's x and z; its y is not used.</summary>
    public Vector3 targetOffset;

    /// <summary>Seconds the spring takes to catch up, roughly; smaller follows more tightly.</summary>
    public float smoothTime = 0.15f;

    public bool verticalMaxEnabled;
    public float verticalMax;
    public bool verticalMinEnabled;
    public float verticalMin;

    public bool horizontalMaxEnabled;

    /// <summary>Largest world x the camera follows the target to.</summary>
    public float horizontalMax;

    public bool horizontalMinEnabled;

    /// <summary>Smallest world x the camera follows the target to.</summary>
    public float horizontalMin;

    /// <summary>The spring's speed, carried from frame to frame (kept while there is no target).</summary>
    public Vector3 Velocity => velocity;

    protected override void Update()
    {
        if (!target.Exists())
        {
            return;
        }

        var targetPosition = target.Transform.Position;
        var x = targetPosition.X;
        if (horizontalMinEnabled && horizontalMaxEnabled)
        {
            x = Math.Clamp(x, horizontalMin, MathF.Max(horizontalMin, horizontalMax));
        }
        else if (horizontalMinEnabled)
        {
            x = MathF.Max(x, horizontalMin);
        }
        else if (horizontalMaxEnabled)
        {
            x = MathF.Min(x, horizontalMax);
        }

        var current = Transform.Position;
        var goal = new Vector3(x + targetOffset.X, current.Y, targetPosition.Z + targetOffset.Z);
        Transform.Position = MathX.SmoothDamp(current, goal, ref velocity, smoothTime, Time.DeltaTime);
    }
}
