/*
 * Opens a window, builds test meshes in code, draws them through the renderer, mesh cache,
 * batcher, overlay and render texture, then times the floor. Run checks for a display and owns the
 * window; RunInWindow does the work inside it and disposes its GPU objects before the window
 * closes. DrawScene is shared by the on-screen frames and the render-texture frame, so those
 * pictures can be compared. The same light direction goes to the renderer and to the baked
 * colours, and MeasureFloor reuses the floor items and merged batch built for the pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Cryptstep.Desktop.Platform;
using Raylib_cs;
using Color = Cryptstep.Engine.Color;
using EngineMesh = Cryptstep.Engine.Rendering.Mesh;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// A look-and-measure check of the drawing layer, run by hand (for example under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>): it opens a 1280×720 window, draws a test scene whose
/// orientation is easy to read (a cube with a green +z face, an arrow along +z, markers on the axes,
/// a floor of 400 tiles merged into a few meshes, a wall too big for one mesh, lit, tinted, flashing,
/// recoloured and mirrored models, text at several sizes), writes three PNGs and prints frame times of
/// the floor drawn one mesh at a time and merged.
/// </summary>
internal static class RenderProbe
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FloorSide = 20;
    /// <summary>
    /// Must equal the width of the mesh from Tile, whose four columns of width 1 span −2 to 2;
    /// otherwise neighbouring tiles overlap or leave gaps.
    /// </summary>
    private const float TileSize = 4f;

    /// <summary>
    /// The direction the light travels, not the direction towards it: baking negates it before
    /// comparing it with a normal.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.25f));

    /// <summary>
    /// Writes <paramref name="pngPath"/> (camera on +x looking towards −x and down), the same path with
    /// "-yawed" (camera turned to see the cube's +x and +z faces) and "-offscreen" (the first view drawn
    /// through a render texture). Returns a process exit code.
    /// </summary>
    internal static int Run(string pngPath)
    {
        // Tested before any window call. Exit code 2 means there was no display, while a finished
        // run returns 0.
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine($"Render probe: {DisplayCheck.MissingDisplayMessage}");
            return 2;
        }

        GameWindow.Open(Width, Height, "Cryptstep render probe");
        try
        {
            return RunInWindow(pngPath);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static int RunInWindow(string pngPath)
    {
        // The objects declared with using are disposed when this method returns or throws, in
        // reverse order. That is before the finally in Run closes the window, so the GL context
        // still exists when they are released.
        using var renderer = new Renderer3D(Light);
        using var overlay = new Overlay2D();
        using var cache = new GpuMeshCache();
        using var batcher = new StaticBatcher("probe floor");
        using var offscreen = new OffscreenCapture(Width, Height);
        Console.WriteLine($"Render probe: GL {Rlgl.GetVersion()}, font {overlay.FontDescription}");

        // This cube is built around y 3, so its base is at y 0 and stays there when the items
        // below scale it. The lit cube, the recoloured cube and the marker are centred on the
        // origin and must be lifted by half their height.
        var cube = Box("cube", new Vector3(0f, 3f, 0f), new Vector3(6f, 6f, 6f), CubeFaces(), bake: true);
        var litCube = Box("lit cube", Vector3.Zero, new Vector3(4f, 4f, 4f), CubeFaces(), bake: false);
        var recoloured = Box("recoloured cube", Vector3.Zero, new Vector3(4f, 4f, 4f), CubeFaces(), bake: true);
        var arrow = Arrow();
        var marker = Box("marker", Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Uniform(Color.White), bake: true);
        var tile = Tile();
        var wall = Wall();

        var floorItems = new BatchItem[FloorSide * FloorSide];
        for (var i = 0; i < floorItems.Length; i++)
        {
            var (row, column) = (i / FloorSide, i % FloorSide);
            // Rows run along x and columns along z. Row 0 gives (0 − 10 + 0.5) × 4 = −38 and row
            // 19 gives 38, so the floor is centred on the origin. At y −1 the tallest column, 0.95
            // high, ends at −0.05, just below the objects standing on y 0.
            var centre = new Vector3((row - (FloorSide / 2) + 0.5f) * TileSize, -1f, (column - (FloorSide / 2) + 0.5f) * TileSize);
            // Turns the tile about its own centre first and moves it afterwards; the other order
            // would swing it around the world origin. The quarter turns show whether merging
            // transforms positions and normals properly.
            var world = Matrix4x4.CreateRotationY(MathF.PI / 2f * (i % 4)) * Matrix4x4.CreateTranslation(centre);
            var tint = (row + column) % 2 == 0 ? Color.White : Color.FromBytes(170, 180, 210);
            floorItems[i] = new BatchItem(tile, world, tint);
        }

        // Batch is read only after Update has been given the items. The 400 tiles of 384 vertices
        // make 153,600, and raylib's 16-bit indices reach 65,536 vertices a mesh, so at least
        // three meshes are needed.
        batcher.Update(1, floorItems);
        var floor = batcher.Batch!;
        Console.WriteLine(
            $"Floor: {floorItems.Length} tiles of {tile.VertexCount} vertices / {tile.TriangleCount} triangles, merged into " +
            $"{floor.PartCount} meshes ({floor.VertexCount} vertices, {floor.TriangleCount} triangles).");
        var wallGpu = cache.Get(wall);
        Console.WriteLine($"Wall: one mesh of {wall.VertexCount} vertices uploaded as {wallGpu.PartCount} meshes.");

        // The list holds GPU meshes owned by the batcher and the cache, so both must outlive each
        // frame drawn from it. Several entries share one uploaded cube and differ only in matrix,
        // tint or flash.
        var items = new List<DrawItem>
        {
            new(floor, Matrix4x4.Identity, Color.White),
            new(wallGpu, Matrix4x4.Identity, Color.White),
            new(cache.Get(cube), Matrix4x4.Identity, Color.White),
            new(cache.Get(arrow), Matrix4x4.CreateTranslation(0f, 8f, 0f), Color.White),
            new(cache.Get(marker), Matrix4x4.CreateTranslation(0f, 0.75f, 30f), Color.FromBytes(60, 220, 90)),
            new(cache.Get(marker), Matrix4x4.CreateTranslation(0f, 0.75f, -30f), Color.FromBytes(50, 80, 200)),
            new(cache.Get(marker), Matrix4x4.CreateTranslation(24f, 0.75f, 0f), Color.FromBytes(220, 60, 50)),
            // Lit by the shader from turned normals: its green face faces the light more than the big cube's.
            new(cache.Get(litCube), Matrix4x4.CreateRotationY(35f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, 2f, 14f), Color.White),
            // Tinted orange, flashing white, mirrored in x (solid, not inside out), recoloured after upload (purple).
            new(cache.Get(cube), Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(0f, 0f, -14f), Color.FromBytes(255, 160, 60)),
            new(cache.Get(cube), Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(-14f, 0f, 0f), Color.White, 0.6f),
            new(cache.Get(cube), Matrix4x4.CreateScale(-0.6f, 0.6f, 0.6f) * Matrix4x4.CreateTranslation(-14f, 0f, 14f), Color.White),
            new(cache.Get(recoloured), Matrix4x4.CreateTranslation(-14f, 2f, -14f), Color.White),
        };

        var overview = new CameraView(new Vector3(56f, 44f, 0f), Vector3.Zero, Vector3.UnitY, 45f, 0.5f, 500f);
        var yawed = new CameraView(new Vector3(20f, 17f, 20f), new Vector3(0f, 3f, 0f), Vector3.UnitY, 45f, 0.5f, 500f);

        // One frame with the first colours, then recolour: the next frames must show the new ones.
        DrawFrame(renderer, overlay, overview, items, "warm-up", null);
        // One colour per vertex: a box has 6 faces × 4 corners = 24. These colours replace the
        // baked ones and carry no light term, so the six faces end up the same purple.
        var purple = new Color[recoloured.VertexCount];
        Array.Fill(purple, Color.FromBytes(170, 60, 220));
        recoloured.SetColors(purple);

        DrawFrame(renderer, overlay, overview, items,
            "Camera on +x looking towards -x: +z runs to the right, -x up the screen", pngPath);
        DrawFrame(renderer, overlay, yawed, items,
            "Camera at (+x, +z): red +x face on the left, green +z face on the right", WithSuffix(pngPath, "-yawed"));

        Raylib.BeginDrawing();
        // Begin also makes Overlay2D.ScreenHeight report the texture's height. End has to come
        // before Present, or the texture would be drawn while it is still the render target.
        offscreen.Begin();
        DrawScene(renderer, overlay, overview, items, "Through a render texture: must match the first picture");
        offscreen.End();
        offscreen.Present();
        Raylib.EndDrawing();
        // Can wait until after EndDrawing because the frame stays in the texture, unlike the
        // window captures in DrawFrame.
        offscreen.SavePng(WithSuffix(pngPath, "-offscreen"));
        Console.WriteLine($"Wrote {pngPath} and its -yawed and -offscreen companions.");

        // The cache returns the tile's own mesh here, uploaded separately from the merged floor,
        // so the two ways of drawing can be compared.
        MeasureFloor(renderer, overlay, overview, cache.Get(tile), floorItems, floor);
        return 0;
    }

    private static void DrawFrame(Renderer3D renderer, Overlay2D overlay, in CameraView camera, List<DrawItem> items, string caption, string? pngPath)
    {
        Raylib.BeginDrawing();
        DrawScene(renderer, overlay, camera, items, caption);
        if (pngPath is not null)
        {
            // Taken before EndDrawing, which swaps the buffers; after the swap the back buffer
            // need not hold this frame any more.
            ScreenCapture.SavePng(pngPath);
        }

        Raylib.EndDrawing();
    }

    private static void DrawScene(Renderer3D renderer, Overlay2D overlay, in CameraView camera, List<DrawItem> items, string caption)
    {
        renderer.Clear();
        // The span looks straight into the list's storage without copying it, so the list must not
        // grow or shrink during the pass.
        renderer.DrawPass(camera, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items));
        var drawCalls = renderer.DrawCalls;

        // Asked for on each call rather than taken from the constant, so the layout follows
        // whichever target is active. At 720 the caption bar covers y 656 to 720 and its text is
        // centred on 688.
        var height = Overlay2D.ScreenHeight;
        overlay.FillRect(0f, height - 64f, Width, 64f, new Color(0f, 0f, 0f, 0.55f));
        overlay.DrawText(caption, new Vector2(16f, height - 32f), 28f, Color.White, new Vector2(0f, 0.5f));
        overlay.DrawText($"{drawCalls} draw calls", new Vector2(Width - 16f, height - 32f), 20f, Color.FromBytes(200, 210, 255), new Vector2(1f, 0.5f));

        Label(overlay, camera, new Vector3(0f, 2f, 30f), "+z");
        Label(overlay, camera, new Vector3(0f, 2f, -30f), "-z");
        Label(overlay, camera, new Vector3(24f, 2f, 0f), "+x");

        overlay.FillRect(16f, 16f, 420f, 120f, new Color(0.1f, 0.12f, 0.2f, 0.8f));
        overlay.DrawText("Text at 20 px: Score 1234 — level 5", new Vector2(28f, 104f), 20f, Color.White);
        overlay.DrawText("At 40 px: Cryptstep", new Vector2(28f, 58f), 40f, Color.Yellow);
        // 226 is the middle of the panel: 16 + 420 / 2. With a pivot of one half both ways, the
        // text's box should sit evenly around that point.
        overlay.DrawText("centred", new Vector2(226f, 30f), 24f, Color.FromBytes(160, 255, 160), new Vector2(0.5f, 0.5f));
    }

    private static void Label(Overlay2D overlay, in CameraView camera, Vector3 world, string text)
    {
        // The point and the camera must both be converted to raylib's space, or the label would
        // miss its marker. Raylib projects with the window's size, which fits the render texture
        // too because both are Width × Height.
        var screen = Raylib.GetWorldToScreen(Renderer3D.Mirror(world), Renderer3D.ToRaylibCamera(camera));
        // Raylib's y counts down from the top, so it is flipped into the overlay's space. The
        // pivot centres the text over the point with its bottom edge on it.
        overlay.DrawText(text, new Vector2(screen.X, Overlay2D.ScreenHeight - screen.Y), 40f, Color.White, new Vector2(0.5f, 0f));
    }

    private static void MeasureFloor(Renderer3D renderer, Overlay2D overlay, in CameraView camera, GpuMesh tile, BatchItem[] floorItems, GpuMesh floor)
    {
        const int frames = 120;
        var times = new double[frames];
        // The empty frame gives the base cost of clearing, label and buffer swap. The two floor
        // modes each run twice in turn, so drift between runs shows up as a difference between
        // equal modes.
        foreach (var mode in (ReadOnlySpan<string>)["empty frame", "one draw per tile", "merged", "one draw per tile", "merged"])
        {
            var calls = 0;
            var allocated = 0L;
            // Frames −10 to −1 are drawn but not recorded, which keeps first-use costs such as JIT
            // compilation out of the figures; frames 0 to 119 fill the array.
            for (var f = -10; f < frames; f++)
            {
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Clear();
                renderer.Begin(camera);
                if (mode == "merged")
                {
                    renderer.Draw(floor, Matrix4x4.Identity, Color.White);
                }
                else if (mode == "one draw per tile")
                {
                    // Iterating by readonly reference avoids copying each BatchItem, matrix
                    // included, out of the array.
                    foreach (ref readonly var item in floorItems.AsSpan())
                    {
                        renderer.Draw(tile, item.World, item.Tint);
                    }
                }

                renderer.End();
                calls = renderer.DrawCalls;
                overlay.FillRect(16f, 16f, 200f, 40f, new Color(0f, 0f, 0f, 0.5f));
                overlay.DrawText(mode, new Vector2(24f, 36f), 20f, Color.White, new Vector2(0f, 0.5f));
                if (f >= 0)
                {
                    // The allocation count stops before EndDrawing, whereas the time below
                    // includes it, along with the buffer swap and any wait that happens there.
                    allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                }

                Raylib.EndDrawing();
                if (f >= 0)
                {
                    times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }

            // Sorting puts the percentiles at fixed places: index 12 for p10, 60 for the median
            // and 108 for p90. The next mode overwrites all 120 entries, so the lost frame order
            // does not matter.
            Array.Sort(times);
            Console.WriteLine(
                $"Floor, {mode,-18}: {calls,3} draw calls, frame median {times[frames / 2]:F2} ms " +
                $"(p10 {times[frames / 10]:F2}, p90 {times[frames * 9 / 10]:F2}) over {frames} frames at {Width}x{Height}, " +
                $"{allocated / frames} bytes allocated a frame");
        }
    }

    /// <summary>
    /// Keeps the folder and replaces the extension: "out/shot.png" with "-yawed" becomes
    /// "out/shot-yawed.png". A bare file name has an empty folder, which Combine leaves out.
    /// </summary>
    private static string WithSuffix(string path, string suffix) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + suffix + ".png");

    /// <summary>
    /// The order must match the face table in ProbeGeometry, since AddBox picks colours by index; a
    /// swap here would make the pictures show the wrong orientation.
    /// </summary>
    private static Color[] CubeFaces() =>
    [
        Color.FromBytes(200, 60, 50),   // +x red
        Color.FromBytes(70, 25, 25),    // -x dark red
        Color.FromBytes(200, 200, 190), // +y stone
        Color.FromBytes(30, 30, 30),    // -y
        Color.FromBytes(60, 230, 90),   // +z bright green
        Color.FromBytes(50, 80, 200),   // -z blue
    ];

    private static Color[] Uniform(Color color) => [color, color, color, color, color, color];

    /// <summary>
    /// Passes one bake value both to the colours and to the mesh's flag, so the two cannot
    /// disagree.
    /// </summary>
    private static EngineMesh Box(string name, Vector3 centre, Vector3 size, Color[] faceColors, bool bake)
    {
        var geometry = new ProbeGeometry(Light);
        geometry.AddBox(centre, size, faceColors, bake);
        return geometry.ToMesh(name, bake);
    }

    /// <summary>A 4×4 patch of voxel columns of a few heights, like a floor tile (all faces kept).</summary>
    private static EngineMesh Tile()
    {
        var geometry = new ProbeGeometry(Light);
        for (var x = 0; x < 4; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                // The remainder is 0 to 3, giving heights from 0.5 to 0.95. For x 1, z 0 it is 3,
                // so h = 0.5 + 0.45 = 0.95. Centring the box at h / 2 keeps each column's base on
                // y 0.
                var h = 0.5f + (0.15f * ((x * 3 + z * 5) % 4));
                var stone = Color.FromBytes((byte)(95 + (20 * ((x + z) % 3))), (byte)(90 + (15 * (x % 2))), 110);
                geometry.AddBox(new Vector3(x - 1.5f, h / 2f, z - 1.5f), new Vector3(1f, h, 1f), Uniform(stone), bake: true);
            }
        }

        return geometry.ToMesh("tile", lightBaked: true);
    }

    /// <summary>3,000 small voxels in one mesh (72,000 vertices): more than one raylib mesh can hold. Dark at −z, bright at +z.</summary>
    private static EngineMesh Wall()
    {
        var geometry = new ProbeGeometry(Light);
        for (var z = 0; z < 50; z++)
        {
            // The casts need sums of at most 255. At z 49 the largest is 40 + 4 × 49 = 236; a wall
            // deeper than 54 steps would wrap red round to dark.
            var shade = Color.FromBytes((byte)(40 + (4 * z)), (byte)(40 + (3 * z)), (byte)(60 + z));
            for (var y = 0; y < 6; y++)
            {
                for (var x = 0; x < 10; x++)
                {
                    // Voxels of 0.7 at a spacing of 0.8 leave gaps of 0.1, so each box stays
                    // separate and brings its own 24 vertices.
                    geometry.AddBox(new Vector3(-40f + (x * 0.8f), 0.4f + (y * 0.8f), -20f + (z * 0.8f)), new Vector3(0.7f, 0.7f, 0.7f), Uniform(shade), bake: true);
                }
            }
        }

        return geometry.ToMesh("wall", lightBaked: true);
    }

    /// <summary>A yellow arrow along +z: a shaft from z −4 to 4 and a pyramid head up to z 7.</summary>
    private static EngineMesh Arrow()
    {
        var yellow = Color.FromBytes(250, 210, 40);
        var geometry = new ProbeGeometry(Light);
        geometry.AddBox(Vector3.Zero, new Vector3(0.8f, 0.8f, 8f), Uniform(yellow), bake: true);
        var apex = new Vector3(0f, 0f, 7f);
        // Lies within the head, between its base at z 4 and its apex at z 7, so AddTriangle can
        // use this one point to turn the sides and the base outwards.
        var inside = new Vector3(0f, 0f, 4.5f);
        Vector3[] baseCorners = [new(-1.6f, -1.6f, 4f), new(1.6f, -1.6f, 4f), new(1.6f, 1.6f, 4f), new(-1.6f, 1.6f, 4f)];
        for (var i = 0; i < 4; i++)
        {
            // The remainder closes the ring: the last side joins corner 3 to corner 0.
            geometry.AddTriangle(baseCorners[i], baseCorners[(i + 1) % 4], apex, inside, yellow, bake: true);
        }

        // The base is a square split along the diagonal from corner 0 to corner 2. In this order
        // its normal comes out as +z, towards the inside point, so AddTriangle swaps two corners
        // and it faces −z.
        geometry.AddTriangle(baseCorners[0], baseCorners[1], baseCorners[2], inside, yellow, bake: true);
        geometry.AddTriangle(baseCorners[0], baseCorners[2], baseCorners[3], inside, yellow, bake: true);
        return geometry.ToMesh("arrow", lightBaked: true);
    }
}
