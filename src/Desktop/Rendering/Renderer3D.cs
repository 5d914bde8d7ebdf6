using System.Numerics;
using Raylib_cs;
using Color = Cryptstep.Engine.Color;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Draws the 3D pass of a frame: <see cref="Begin"/> with the camera, <see cref="Draw(GpuMesh, in Matrix4x4, Color, float)"/>
/// each mesh, <see cref="End"/>; all between raylib's BeginDrawing and EndDrawing, before the 2D overlay.
/// <para>
/// The game's world is left-handed and OpenGL's is not, so the pass hands OpenGL the world mirrored in z:
/// the camera's position, target and up go in with z negated, every vertex is scaled by (1, 1, −1), and
/// because a mirror turns every triangle's winding round, the pass culls front faces instead of back ones.
/// The picture is then the left-handed one, not its mirror image: a camera on +x looking towards −x sees
/// +z on its right. Meshes are wound the engine's way, with (b−a)×(c−a) pointing out of each face
/// (clockwise seen from outside). A draw whose world matrix mirrors (negative determinant) flips the
/// culling for itself.
/// </para>
/// <para>
/// Baked meshes draw with the unlit vertex-colour program; meshes whose light is not baked (models that
/// turn) draw with the lit one, which applies the mesher's light formula to the world normals.
/// </para>
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    /// <summary>The clear colour: a deep dungeon blue-black.</summary>
    public static readonly Color DefaultBackground = Color.FromBytes(11, 13, 24);

    private Material _unlit;
    private Material _lit;
    private readonly int _unlitFlashLocation;
    private readonly int _litFlashLocation;
    private float _unlitFlash;
    private float _litFlash;
    private bool _inPass;
    private bool _disposed;

    /// <param name="lightDirection">
    /// The way the light travels in world space (towards the ground for a light from above), the same vector
    /// the voxel mesher bakes with. It is normalised here.
    /// </param>
    public Renderer3D(Vector3 lightDirection)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Renderer3D needs an open window: its shaders live in the window's GL context.");
        }

        if (lightDirection.LengthSquared() < 1e-12f || !float.IsFinite(lightDirection.LengthSquared()))
        {
            throw new ArgumentException($"The light direction {lightDirection} has no direction.", nameof(lightDirection));
        }

        LightDirection = Vector3.Normalize(lightDirection);
        _unlit = CreateMaterial(ShaderSources.UnlitVertex, "unlit");
        _lit = CreateMaterial(ShaderSources.LitVertex, "lit");
        _unlitFlashLocation = Raylib.GetShaderLocation(_unlit.Shader, ShaderSources.FlashUniform);
        _litFlashLocation = Raylib.GetShaderLocation(_lit.Shader, ShaderSources.FlashUniform);
        Raylib.SetShaderValue(_unlit.Shader, _unlitFlashLocation, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit.Shader, _litFlashLocation, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(
            _lit.Shader,
            Raylib.GetShaderLocation(_lit.Shader, ShaderSources.LightDirectionUniform),
            LightDirection,
            ShaderUniformDataType.Vec3);
    }

    /// <summary>The normalised direction the light travels.</summary>
    public Vector3 LightDirection { get; }

    public Color Background { get; set; } = DefaultBackground;

    /// <summary>Draw calls issued since the last <see cref="Begin"/> (one per raylib mesh drawn).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Clears the colour and depth of the current target to <see cref="Background"/>.</summary>
    public void Clear() => Raylib.ClearBackground(ColorBytes.ToRaylib(Background));

    /// <summary>Starts the 3D pass: sets up the mirrored camera and the culling, and resets <see cref="DrawCalls"/>.</summary>
    public void Begin(in CameraView camera)
    {
        if (_inPass)
        {
            throw new InvalidOperationException("Renderer3D.Begin: the previous 3D pass was not ended.");
        }

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(ToRaylibCamera(camera));
        Rlgl.MultMatrixf(Raymath.MatrixScale(1f, 1f, -1f));
        Rlgl.SetCullFace(0);
        DrawCalls = 0;
        _inPass = true;
    }

    /// <summary>Draws every part of <paramref name="mesh"/>, first uploading its colours again if they changed.</summary>
    public void Draw(GpuMesh mesh, in Matrix4x4 world, Color tint, float flash = 0f)
    {
        if (!_inPass)
        {
            throw new InvalidOperationException("Renderer3D.Draw is only valid between Begin and End.");
        }

        mesh.SyncColors();
        var lit = !mesh.LightBaked;
        var material = lit ? _lit : _unlit;
        SetFlash(lit, flash);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorBytes.ToRaylib(tint);

        var mirrored = world.GetDeterminant() < 0f;
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }

        // Raylib's matrices are the transpose of System.Numerics ones.
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in mesh.Parts)
        {
            Raylib.DrawMesh(part, material, transform);
        }

        DrawCalls += mesh.PartCount;
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
    }

    public void Draw(in DrawItem item) => Draw(item.Mesh, item.World, item.Tint, item.Flash);

    /// <summary>Ends the 3D pass and puts back raylib's usual back-face culling (the 2D overlay needs it).</summary>
    public void End()
    {
        if (!_inPass)
        {
            throw new InvalidOperationException("Renderer3D.End without Begin.");
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        _inPass = false;
    }

    /// <summary>A whole pass: <see cref="Begin"/>, every item, <see cref="End"/>.</summary>
    public void DrawPass(in CameraView camera, ReadOnlySpan<DrawItem> items)
    {
        Begin(camera);
        foreach (ref readonly var item in items)
        {
            Draw(item);
        }

        End();
    }

    /// <summary>The raylib camera of the mirrored world that <see cref="Begin"/> sets up.</summary>
    public static Camera3D ToRaylibCamera(in CameraView camera) =>
        new(Mirror(camera.Position), Mirror(camera.Target), Mirror(camera.Up), camera.FieldOfViewY, CameraProjection.Perspective);

    /// <summary>A world point or direction as the mirrored GL world has it.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadMaterial(_unlit);
            Raylib.UnloadMaterial(_lit);
        }
        else
        {
            Raylib.MemFree(_unlit.Maps);
            Raylib.MemFree(_lit.Maps);
        }

        _unlit = default;
        _lit = default;
    }

    private void SetFlash(bool lit, float flash)
    {
        ref var current = ref lit ? ref _litFlash : ref _unlitFlash;
        if (current == flash)
        {
            return;
        }

        current = flash;
        var material = lit ? _lit : _unlit;
        Raylib.SetShaderValue(material.Shader, lit ? _litFlashLocation : _unlitFlashLocation, flash, ShaderUniformDataType.Float);
    }

    private static Material CreateMaterial(string vertexSource, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, ShaderSources.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile or link (raylib's log above says why).");
        }

        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}
