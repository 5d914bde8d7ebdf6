using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// A perspective camera; the one marked main is what the player sees. It looks along its object's +z with
/// its object's +y up (the object's scale plays no part), and takes its aspect from the runtime's
/// <see cref="Screen"/>.
///
/// <para>Spaces:</para>
/// <list type="bullet">
/// <item>View space: the camera at the origin, x right, y up, z forward (the depth in world units). Left-handed,
/// like the world.</item>
/// <item>Viewport: x 0 (left edge) to 1 (right edge), y 0 (bottom) to 1 (top), z the depth. A point behind the
/// camera has a negative depth and its x and y come out mirrored through the centre.</item>
/// <item>Screen: the viewport scaled to pixels, origin at the bottom-left, y up, z the depth.</item>
/// </list>
///
/// <para>Matrices (System.Numerics, row vectors: <c>v * M</c>): <see cref="ViewMatrix"/> takes world points to
/// view space; <see cref="ProjectionMatrix"/> takes view space to clip space, where w is the depth and, after
/// dividing by w, x and y run from -1 (left, bottom) to 1 (right, top) and z from -1 at
/// <see cref="NearClip"/> to 1 at <see cref="FarClip"/> (OpenGL's depth range). A renderer with column
/// vectors (OpenGL, Raylib's Raymath) uses the transposes. Every projection below is computed through these
/// two matrices, so what the game measures is exactly what is drawn.</para>
/// </summary>
public sealed class Camera : Component
{
    private const float MinimumDepth = 1E-6f;

    public bool IsMain { get; set; }

    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>What the renderer clears the picture to before drawing the world.</summary>
    public Color BackgroundColor { get; set; } = new(0.08f, 0.07f, 0.1f);

    /// <summary>Width over height of the runtime's screen.</summary>
    public float Aspect => Runtime.Screen.Aspect;

    /// <summary>World to view space (the inverse of the camera's position and rotation).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>View to clip space for the screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The first main camera on an active object, in the order cameras were added, or null.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        var cameras = runtime.Screen.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsMain && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>View to clip space for a picture of the given aspect (width over height), e.g. an offscreen target.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        var yScale = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var xScale = yScale / aspect;
        var n = NearClip;
        var f = FarClip;
        return new Matrix4x4(
            xScale, 0f, 0f, 0f,
            0f, yScale, 0f, 0f,
            0f, 0f, (f + n) / (f - n), 1f,
            0f, 0f, 2f * n * f / (n - f), 0f);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, ViewMatrix, ProjectionMatrix);

    /// <summary>
    /// As <see cref="WorldToViewportPoint(Vector3)"/> through matrices read once (<see cref="ViewMatrix"/>,
    /// <see cref="ProjectionMatrix"/>), for code that projects many points while the camera stands still
    /// (a board measuring each of its tiles): the same figures without building both matrices per point.
    /// </summary>
    public static Vector3 WorldToViewportPoint(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var inView = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(inView, 1f), projection);
        var w = MathF.Abs(clip.W) < MinimumDepth ? MathF.CopySign(MinimumDepth, clip.W) : clip.W;
        return new Vector3((0.5f * clip.X / w) + 0.5f, (0.5f * clip.Y / w) + 0.5f, inView.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and depth z in world units along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var direction = ViewDirection(viewport.X, viewport.Y);
        return Vector3.Transform(direction * viewport.Z, CameraToWorld());
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var screen = Runtime.Screen;
        return new Vector3(viewport.X * screen.Width, viewport.Y * screen.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = Runtime.Screen;
        return new Vector3(screen.X / s.Width, screen.Y / s.Height, screen.Z);
    }

    /// <summary>The ray through a screen pixel: from that pixel on the near plane, direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var viewport = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
    }

    /// <summary>The ray through a viewport point: from the near plane, direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var direction = ViewDirection(viewport.X, viewport.Y);
        var toWorld = CameraToWorld();
        var origin = Vector3.Transform(direction * NearClip, toWorld);
        return (origin, Vector3.Normalize(Vector3.TransformNormal(direction, toWorld)));
    }

    protected internal override void OnAttached() => Runtime.Screen.AddCamera(this);

    protected internal override void OnDetached() => Runtime.Screen.RemoveCamera(this);

    /// <summary>The view-space direction through a viewport point, scaled to depth 1, read from the projection.</summary>
    private Vector3 ViewDirection(float viewportX, float viewportY)
    {
        var p = ProjectionMatrix;
        return new Vector3(((2f * viewportX) - 1f) / p.M11, ((2f * viewportY) - 1f) / p.M22, 1f);
    }

    private Matrix4x4 CameraToWorld()
    {
        var t = Transform;
        return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
    }
}
