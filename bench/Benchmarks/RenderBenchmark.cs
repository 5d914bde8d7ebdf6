/*
 * Times the same showroom twice in one window and prints both medians with their ratio. The first
 * pass steps the runtime and draws through the scene renderer; the second takes the meshes and
 * matrices out of that same runtime and draws them in a plain loop. The scene must therefore be
 * loaded before either pass, and the window must stay open until both are done. Both passes share
 * one timing helper, so warm-up and median are alike.
 */
using System.Diagnostics;
using System.Numerics;
using Cryptstep.Content.Showroom;
using Cryptstep.Desktop.Hosting;
using Cryptstep.Desktop.Platform;
using Cryptstep.Desktop.Rendering;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using Raylib_cs;

namespace Cryptstep.Benchmarks;

/// <summary>
/// The frame cost of the showroom with 400 turning models drawn by the game (runtime frame, scene renderer,
/// UI), against the same meshes at the same places drawn by a bare loop that only turns them and draws
/// (the floor). Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
internal sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    public string Summary => "showroom of 400 models through the game vs a bare draw loop (needs a display)";

    public bool NeedsDisplay => true;

    public int Run(IReadOnlyList<string> args)
    {
        // Arguments go by position: 100 60 means 100 models and 60 frames, and a missing or
        // non-numeric one falls back to its default.
        var models = args.Count > 0 && int.TryParse(args[0], out var m) ? m : 400;
        var frames = args.Count > 1 && int.TryParse(args[1], out var f) ? f : 240;
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 2;
        }

        GameWindow.Open(1280, 720, "Cryptstep render benchmark", antialias: true);
        var library = VoxelLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Models"), new Cryptstep.Engine.Diagnostics.Log());
        var runtime = new Runtime();
        runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.Scenes.Register(0, ShowroomScene.Name, rt => ShowroomScene.Build(rt, library, models));
        runtime.LoadSceneNow(runtime.Scenes.Find(0)!);

        double game, floor;
        int drawCalls;
        using (var scene = new SceneRenderer())
        {
            // The fixed step of 1/60 s keeps the simulated time per frame the same however long
            // drawing takes.
            game = Median(frames, () =>
            {
                runtime.Frame(1f / 60f);
                Raylib.BeginDrawing();
                scene.Draw(runtime, default);
                Raylib.EndDrawing();
            });
            drawCalls = scene.DrawCalls;
        }

        using (var renderer = new Renderer3D(VoxelMesher.LightDirection))
        using (var cache = new GpuMeshCache())
        {
            // The same meshes, parents and cameras, captured once; the loop turns each slot itself.
            var items = new List<(GpuMesh Mesh, Matrix4x4 Local, Matrix4x4 Slot)>();
            foreach (var r in MeshRenderer.All(runtime))
            {
                if (r.IsVisible)
                {
                    // Relies on each visible model hanging under a parent. Only the parent's
                    // position is kept, because the loop below supplies the rotation itself.
                    var slot = r.Transform.Parent!;
                    items.Add((cache.Get(r.DrawnMesh!), r.Transform.LocalMatrix, Matrix4x4.CreateTranslation(slot.Position)));
                }
            }

            var cam = runtime.MainCamera!;
            var view = CameraView.FromPose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
            var angle = 0f;
            floor = Median(frames, () =>
            {
                // Half a radian per simulated second, about 0.0083 per call; 260 calls (20
                // warm-up, 240 timed) turn the models by some 2.17 radians.
                angle += 0.5f / 60f;
                var turn = Matrix4x4.CreateRotationY(angle);
                Raylib.BeginDrawing();
                renderer.Clear();
                renderer.Begin(view);
                foreach (var (mesh, local, slot) in items)
                {
                    // Row-vector order: the model's own offset first, then the turn, then the move
                    // to its slot. With turn and slot swapped, the models would circle the world's
                    // origin.
                    renderer.Draw(mesh, local * turn * slot, Cryptstep.Engine.Color.White);
                }

                renderer.End();
                Raylib.EndDrawing();
            });
        }

        GameWindow.Close();
        Console.WriteLine($"render: {models} models at 1280x720, {frames} frames each, medians");
        Console.WriteLine($"  game (runtime + scene renderer + UI): {game:0.00} ms/frame ({drawCalls} draw calls)");
        Console.WriteLine($"  floor (bare draw loop, same meshes): {floor:0.00} ms/frame");
        Console.WriteLine($"  ratio game/floor: {game / floor:0.00}");
        return 0;
    }

    /// <summary>
    /// The first 20 calls go untimed, so that first-use costs such as JIT compilation stay out of
    /// the samples.
    /// </summary>
    private static double Median(int frames, Action frame)
    {
        for (var i = 0; i < 20; i++)
        {
            frame();
        }

        var times = new double[frames];
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        // For an even count this is the upper of the two middle samples: with 240 frames, index
        // 120. Needs at least one frame.
        return times[frames / 2];
    }
}
