using System.Numerics;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// A perspective camera in world space (left-handed: x right, y up, z forward) as the 3D pass needs it.
/// The aspect ratio is the render target's.
/// </summary>
/// <param name="FieldOfViewY">Vertical field of view in degrees.</param>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewY, float Near, float Far)
{
    /// <summary>A camera at <paramref name="position"/> looking along <paramref name="forward"/>.</summary>
    public static CameraView LookAlong(Vector3 position, Vector3 forward, Vector3 up, float fieldOfViewY, float near, float far) =>
        new(position, position + Vector3.Normalize(forward), up, fieldOfViewY, near, far);

    /// <summary>A camera placed by a transform: it looks along the rotated +z with the rotated +y up.</summary>
    public static CameraView FromPose(Vector3 position, Quaternion rotation, float fieldOfViewY, float near, float far) =>
        LookAlong(position, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation), fieldOfViewY, near, far);
}
