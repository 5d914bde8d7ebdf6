using System.Numerics;
using Cryptstep.Colouring;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Content.Showroom;

/// <summary>
/// A scene that shows every voxel model of the game on a turntable, in rows across the screen, so the art
/// can be looked at on its own. The camera looks at the rows the way the level camera looks at a board.
/// </summary>
public static class ShowroomScene
{
    /// <summary>The enemy models shown once more in their boss colours.</summary>
    private static readonly string[] BossModels = ["skeleton", "slime", "bat"];

    public const string Name = "Showroom";

    /// <summary>
    /// Builds the showroom: <paramref name="count"/> models (0: each model once, more: the set repeated),
    /// <paramref name="columns"/> a row.
    /// </summary>
    public static void Build(Runtime runtime, VoxelLibrary models, int count = 0, int columns = 7, bool turning = true)
    {
        var names = models.Names;
        var total = count > 0 ? count : names.Count;

        // Each model once also brings the enemies' boss colours, on a row of their own after the rest.
        var bosses = count > 0 ? [] : BossModels.Where(names.Contains).ToList();
        var rows = ((total + columns - 1) / columns) + (bosses.Count > 0 ? 1 : 0);
        const float spacing = 6.5f;

        var stage = new SceneObject(runtime, "Stage");
        for (var i = 0; i < total; i++)
        {
            var model = models.Get(names[i % names.Count]);
            var row = (i / columns) + (bosses.Count > 0 ? 1 : 0);
            var column = i % columns;
            var slot = new SceneObject(runtime, model.Name);
            slot.Transform.SetParent(stage.Transform, false);
            slot.Transform.LocalPosition = new Vector3(((rows - 1) * 0.5f - row) * spacing, 0f, (column - ((columns - 1) * 0.5f)) * spacing);
            if (turning)
            {
                slot.AddComponent(new Turntable { degreesPerSecond = 30f + (i % 5 * 6f) });
            }

            foreach (var part in model.Parts)
            {
                var partObject = new SceneObject(runtime, part.Name);
                partObject.Transform.SetParent(slot.Transform, false);
                partObject.Transform.LocalPosition = part.Offset;
                partObject.AddComponent(new MeshRenderer { SharedMesh = models.GetMesh(model.Name, part.Name, bakeLight: !turning), IsStatic = !turning });
            }
        }

        // In front: each enemy beside its boss.
        for (var b = 0; b < bosses.Count * 2; b++)
        {
            var name = bosses[b / 2];
            var boss = b % 2 == 1;
            var slot = new SceneObject(runtime, boss ? name + "_boss" : name);
            slot.Transform.SetParent(stage.Transform, false);
            slot.Transform.LocalPosition = new Vector3((rows - 1) * 0.5f * spacing, 0f, (b - ((columns - 1) * 0.5f)) * spacing);
            if (turning)
            {
                slot.AddComponent(new Turntable { degreesPerSecond = 36f });
            }

            foreach (var part in models.Get(name).Parts)
            {
                var partObject = new SceneObject(runtime, part.Name);
                partObject.Transform.SetParent(slot.Transform, false);
                partObject.Transform.LocalPosition = part.Offset;
                partObject.AddComponent(new MeshRenderer { SharedMesh = models.GetMesh(name, part.Name, bakeLight: !turning) });
            }

            if (boss)
            {
                BossVariant.Apply(slot);
            }
        }

        // Frame the rows: the camera sits on +x looking towards -x and down, like the level camera.
        var depth = rows * spacing;
        var width = columns * spacing;
        var distance = MathF.Max(depth * 0.9f, width * 0.75f) + 8f;
        var camera = new SceneObject(runtime, "Main Camera");
        camera.Transform.LocalPosition = new Vector3(distance * 0.62f, distance * 0.78f, 0f);
        camera.Transform.LocalRotation = MathX.LookRotation(-camera.Transform.LocalPosition + new Vector3(0f, 1.5f, 0f));
        camera.AddComponent(new Camera { IsMain = true, FieldOfView = 50f, BackgroundColor = new Color(0.05f, 0.055f, 0.09f) });

        var canvas = new SceneObject(runtime, ObjectNames.Ui);
        canvas.AddComponent<Canvas>();
        var title = new SceneObject(runtime, "Title");
        title.Transform.SetParent(canvas.Transform, false);
        title.Transform.LocalPosition = new Vector3(0f, 320f, 0f);
        title.AddComponent(new Label { Text = bosses.Count > 0 ? $"Cryptstep models: {names.Count} (in front: the enemies beside their boss colours)" : $"Cryptstep models: {names.Count}", FontSize = 34f, Color = new Color(1f, 0.85f, 0.5f), Alignment = TextAlignment.Center, Bold = true });
    }
}
