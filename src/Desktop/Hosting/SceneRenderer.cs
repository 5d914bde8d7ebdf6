using System.Numerics;
using Cryptstep.Desktop.Rendering;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using EngineColor = Cryptstep.Engine.Color;
using EngineMaterial = Cryptstep.Engine.Rendering.Material;
using EngineMesh = Cryptstep.Engine.Rendering.Mesh;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Draws one runtime's frame: every visible mesh renderer through the main camera (meshes marked static and
/// light-baked merged per group, see <see cref="StaticGroupBatcher"/>), particles, then the UI canvases on
/// top, then the F3 overlay. The world is left out while an opaque UI panel covers the whole screen.
/// <para>
/// Every mesh the scene holds is uploaded as soon as it joins the scene, drawn or not: the enemies a spawn
/// lift keeps in stock, pooled effects and marks that are switched off until play needs them are on the GPU
/// before their first picture, so showing them in play allocates nothing, and they stay uploaded while the
/// scene holds them. A new board coming out from under the level card can be settled first
/// (<see cref="Settle"/>): its groups merged while the window still shows the card.
/// </para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Renderer3D _renderer = new(Cryptstep.Engine.Voxels.VoxelMesher.LightDirection);
    private readonly GpuMeshCache _meshes = new();
    private readonly StaticGroupBatcher _batcher = new();
    private readonly Overlay2D _overlay = new();
    private readonly List<UiDrawItem> _ui = new(512);
    private readonly GpuMesh _particleCube = GpuMesh.Upload(UnitCube());
    private int _frames;
    private int _uploadedVersion = -1;
    private bool _prepared;
    private bool _worldHidden;
    private bool _drawnHidden = true;
    private bool _anyDrawn;
    private long _drawnSignature;
    private long _nextSignature;

    public SceneRenderer()
    {
        // The first mesh freed looks raylib's unload up and allocates as it does: paid here, once, rather than by
        // the first sweep of unused uploads in the middle of play.
        GpuMesh.Upload(UnitCube()).Dispose();
    }

    /// <summary>
    /// Draws, once and before anything else is loaded, one picture with every drawing state the game's pictures
    /// use: a lit and a light-baked mesh, each as it is and mirrored (the two cullings), flashed and not, then
    /// the UI's rectangles and text, each over the 3D pass as in a frame. A software GL driver builds machine
    /// code for each state the first time it is drawn, running its compiler library; drawn here, that happens
    /// while little else is in memory, and the host can then hand the compiler's code pages back
    /// (<see cref="Platform.CodePageTrim"/>) before the board and the sounds load. The picture shown is the
    /// background alone: the warm-up is drawn and cleared before the frame ends.
    /// </summary>
    public void WarmUp()
    {
        using var lit = GpuMesh.Upload(UnitCube(lightBaked: false));
        var view = CameraView.FromPose(new Vector3(0f, 0f, -4f), Quaternion.Identity, 45f, 0.1f, 100f);
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f);
        Raylib_cs.Raylib.BeginDrawing();
        _renderer.Background = Renderer3D.DefaultBackground;
        _renderer.Clear();
        _renderer.Begin(view);
        foreach (var mesh in (ReadOnlySpan<GpuMesh>)[_particleCube, lit])
        {
            _renderer.Draw(mesh, Matrix4x4.Identity, EngineColor.White);
            _renderer.Draw(mesh, mirrored, EngineColor.White, flash: 1f);
        }

        _renderer.End();
        _overlay.FillRect(0, 0, 64, 64, new EngineColor(0, 0, 0, 0.5f));
        _overlay.DrawText("Warm up", new Vector2(8, 8), 20, EngineColor.White);
        _overlay.DrawText("Warm up", new Vector2(8, 8), 80, EngineColor.White);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _renderer.Clear();
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Draw calls of the last frame (3D and UI rectangles).</summary>
    public int DrawCalls { get; private set; }

    public int ObjectsDrawn { get; private set; }

    /// <summary>Meshes uploaded since the renderer was made.</summary>
    public int Uploads => _meshes.Uploads;

    /// <summary>
    /// Of <see cref="Uploads"/>, those made only as the mesh was first drawn, in the middle of a picture, rather
    /// than as it joined the scene: a mesh that changed on a renderer already in the scene. Each allocates.
    /// </summary>
    public int LateUploads { get; private set; }

    /// <summary>Groups of static models the last picture drew model by model, their merges still to come.</summary>
    public int UnmergedGroups => _batcher.UnmergedGroups;

    public bool ShowOverlay { get; set; }

    /// <summary>The window's anti-aliasing, shown in the overlay's last lines.</summary>
    public string Antialias { get; set; } = "";

    /// <summary>The window's rate in the background, shown under the anti-aliasing line.</summary>
    public double BackgroundFramesPerSecond { get; set; }

    public Overlay2D Overlay => _overlay;

    /// <summary>True when the last prepared picture has the world wholly under an opaque UI panel, so only the UI is drawn.</summary>
    public bool WorldHidden => _worldHidden;

    /// <summary>
    /// True when the prepared picture shows the world and the last one drawn did not (or none was): the world is
    /// coming out from under a panel, a new board after the level card, and <see cref="Settle"/> can ready it first.
    /// </summary>
    public bool Revealing => _prepared && !_worldHidden && _drawnHidden;

    /// <summary>Time a <see cref="Settle"/> may spend merging, in milliseconds (at least one merge is made).</summary>
    public double SettleBudgetMilliseconds { get; set; } = DefaultSettleBudgetMilliseconds;

    /// <summary>What <see cref="SettleBudgetMilliseconds"/> is unless set: a part of a frame left after the game's update.</summary>
    public const double DefaultSettleBudgetMilliseconds = 6.0;

    /// <summary>
    /// Gathers what the next picture is made of (the UI as it will be drawn, hidden panels left out) and
    /// says whether it differs from the last picture drawn (<see cref="PictureSignature"/>). A host that
    /// still shows that picture may then skip <see cref="Draw"/>. Needs no window.
    /// </summary>
    public bool Prepare(Runtime runtime)
    {
        _ui.Clear();
        runtime.Ui.CollectDrawList(_ui);
        _worldHidden = UiOcclusion.Cull(_ui, runtime.Screen.Width, runtime.Screen.Height);
        _nextSignature = PictureSignature.Of(runtime, _ui, _worldHidden);
        _prepared = true;
        return !_anyDrawn || _nextSignature != _drawnSignature;
    }

    /// <summary>Draws the frame between BeginDrawing and EndDrawing; <paramref name="stats"/> feeds the F3 overlay.</summary>
    public void Draw(Runtime runtime, in FrameStats stats)
    {
        if (!_prepared)
        {
            Prepare(runtime);
        }

        _prepared = false;
        _anyDrawn = true;
        _drawnSignature = _nextSignature;
        _drawnHidden = _worldHidden || runtime.MainCamera is null;
        UploadScene(runtime);
        var camera = runtime.MainCamera;
        _renderer.Background = camera?.BackgroundColor ?? Renderer3D.DefaultBackground;
        _renderer.Clear();
        ObjectsDrawn = 0;
        if (camera is not null && !_worldHidden)
        {
            var t = camera.Transform;
            var view = CameraView.FromPose(t.Position, t.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);
            _renderer.Begin(view);
            var uploads = _meshes.Uploads;
            DrawMeshes(runtime);
            LateUploads += _meshes.Uploads - uploads;
            DrawParticles(runtime);
            _renderer.End();
        }

        DrawCalls = camera is not null && !_worldHidden ? _renderer.DrawCalls : 0;
        DrawUi();
        if (ShowOverlay)
        {
            DrawStats(stats);
        }

        if (_drawnHidden)
        {
            // The level card (or a menu) covers the world: a good moment to stock what merges in play will take.
            _batcher.Reserve();
        }

        if (++_frames % 600 == 0)
        {
            // What the scene holds stays uploaded, shown or not; only meshes it let go of are freed.
            KeepSceneMeshes(runtime);
            _meshes.SweepUnused();
        }
    }

    /// <summary>
    /// Readies the prepared picture without drawing it: uploads what the scene holds and merges the static
    /// groups that have settled, for up to <see cref="SettleBudgetMilliseconds"/>. Returns the groups still
    /// waiting for their merge (0 when the picture can be drawn merged). Needs an open window; call it after
    /// <see cref="Prepare"/>, in a frame whose picture is then held back or drawn.
    /// </summary>
    public int Settle(Runtime runtime)
    {
        if (!_prepared)
        {
            Prepare(runtime);
        }

        UploadScene(runtime);
        if (_worldHidden || runtime.MainCamera is null)
        {
            return 0;
        }

        _batcher.Begin();
        AddStatics(runtime);
        return _batcher.Settle(_meshes, SettleBudgetMilliseconds);
    }

    /// <summary>Uploads the mesh of every renderer in the scene, active or not, once each time renderers have joined or left.</summary>
    private void UploadScene(Runtime runtime)
    {
        var registry = RenderRegistry.Of(runtime);
        if (registry.Version == _uploadedVersion)
        {
            return;
        }

        _uploadedVersion = registry.Version;
        KeepSceneMeshes(runtime);
    }

    /// <summary>Asks the cache for every renderer's mesh: uploads the ones missing and marks all of them in use.</summary>
    private void KeepSceneMeshes(Runtime runtime)
    {
        var renderers = MeshRenderer.All(runtime);
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { IsDestroyed: false, DrawnMesh: { } mesh })
            {
                _meshes.Get(mesh);
            }
        }
    }

    private void AddStatics(Runtime runtime)
    {
        var renderers = MeshRenderer.All(runtime);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsVisible && r.IsStatic && r.DrawnMesh!.LightBaked && r.MaterialCount == 1 && r.GetMaterial(0).UseVertexColors)
            {
                _batcher.Add(r.Transform, new BatchItem(r.DrawnMesh, r.Transform.LocalToWorldMatrix, r.GetMaterial(0).Color));
            }
        }
    }

    private void DrawMeshes(Runtime runtime)
    {
        var renderers = MeshRenderer.All(runtime);
        _batcher.Begin();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }

            ObjectsDrawn++;
            var mesh = r.DrawnMesh!;
            var world = r.Transform.LocalToWorldMatrix;
            if (r.IsStatic && mesh.LightBaked && r.MaterialCount == 1 && r.GetMaterial(0).UseVertexColors)
            {
                _batcher.Add(r.Transform, new BatchItem(mesh, world, r.GetMaterial(0).Color));
                continue;
            }

            var gpu = _meshes.Get(mesh);
            for (var m = 0; m < r.MaterialCount; m++)
            {
                var material = r.GetMaterial(m);
                var flash = material.UseVertexColors ? 0f : 1f;
                _renderer.Draw(gpu, world, ToTint(material), flash);
            }
        }

        _batcher.Draw(_renderer, _meshes);
    }

    private static EngineColor ToTint(EngineMaterial material) => material.Color;

    private void DrawParticles(Runtime runtime)
    {
        var effects = runtime.Effects.Effects;
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (!effect.IsAttached || effect.IsDestroyed || !effect.SceneObject.ActiveInHierarchy || effect.ParticleCount == 0)
            {
                continue;
            }

            foreach (var p in effect.Particles)
            {
                if (p.Age >= p.Lifetime)
                {
                    continue;
                }

                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                _renderer.Draw(_particleCube, world, p.Color);
            }
        }
    }

    private void DrawUi()
    {
        foreach (var item in _ui)
        {
            var rect = item.Rect;
            if (item.Kind == UiDrawKind.Rectangle)
            {
                _overlay.FillRect(rect.X, rect.Y, rect.Width, rect.Height, item.Color);
                DrawCalls++;
                continue;
            }

            if (string.IsNullOrEmpty(item.Text))
            {
                continue;
            }

            var pivotX = item.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => 1f,
                _ => 0.5f,
            };
            var anchorX = rect.X + (rect.Width * pivotX);
            var anchorY = rect.Y + (rect.Height * 0.5f);
            _overlay.DrawText(item.Text, new Vector2(anchorX, anchorY), item.FontSize, item.Color, new Vector2(pivotX, 0.5f));
            DrawCalls++;
        }
    }

    private void DrawStats(in FrameStats stats)
    {
        // The bottom-left corner: the level label, the gold and the pause button hold the top ones.
        var lines = $"{stats.FramesPerSecond:0} fps   frame {stats.LastFrameMilliseconds:0.0} ms\nupdate {stats.FrameMilliseconds:0.0} ms\n{DrawCalls} draw calls\n{ObjectsDrawn} meshes   {stats.Objects} objects\n{stats.Warnings} warnings\nAA: {Antialias}\nbackground: {BackgroundFramesPerSecond:0.#} fps".Split('\n');
        var y = 12f + (lines.Length * 26f);
        foreach (var line in lines)
        {
            _overlay.FillRect(8, y - 26, line.StartsWith("AA:", StringComparison.Ordinal) ? 640 : 330, 26, new EngineColor(0, 0, 0, 0.55f));
            _overlay.DrawText(line, new Vector2(14, y - 13), 20, EngineColor.White, new Vector2(0, 0.5f));
            y -= 26;
        }
    }

    private static EngineMesh UnitCube(bool lightBaked = true)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            var start = positions.Count;
            var c = n * 0.5f;
            positions.AddRange([c - (a * 0.5f) - (b * 0.5f), c + (a * 0.5f) - (b * 0.5f), c + (a * 0.5f) + (b * 0.5f), c - (a * 0.5f) + (b * 0.5f)]);
            normals.AddRange([n, n, n, n]);

            // Wound so that (b - a) x (c - a) points out of the face, as the voxel mesher does.
            if (Vector3.Dot(Vector3.Cross(positions[start + 1] - positions[start], positions[start + 2] - positions[start]), n) > 0)
            {
                indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
            else
            {
                indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        var colors = Enumerable.Repeat(EngineColor.White, positions.Count).ToArray();
        return new EngineMesh("particle", [.. positions], [.. normals], colors, [.. indices], lightBaked);
    }

    public void Dispose()
    {
        _particleCube.Dispose();
        _batcher.Dispose();
        _meshes.Dispose();
        _overlay.Dispose();
        _renderer.Dispose();
    }
}
