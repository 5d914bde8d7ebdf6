using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Content;

/// <summary>Puts a voxel model under an object: one child per part, named after it, at the part's offset.</summary>
public static class ModelParts
{
    /// <summary>
    /// Adds the parts of <paramref name="modelName"/> as children of <paramref name="parent"/>, each with a
    /// mesh renderer of the library's shared mesh. Without a library (a headless world) or without the
    /// model (a warning names it), the part objects are still made so code that finds parts by name works; they draw nothing.
    /// </summary>
    /// <param name="partNames">The parts to make when there is no model to read them from.</param>
    public static void Add(SceneObject parent, VoxelLibrary? models, string modelName, bool isStatic, params string[] partNames)
    {
        var runtime = parent.Runtime;
        if (ContentRefs.Model(runtime, models, modelName, parent.Name) is { } model)
        {
            foreach (var part in model.Parts)
            {
                var o = Child(runtime, parent, part.Name);
                o.Transform.LocalPosition = part.Offset;
                o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(modelName, part.Name), IsStatic = isStatic });
            }

            return;
        }

        foreach (var name in partNames)
        {
            Child(runtime, parent, name);
        }
    }

    private static SceneObject Child(Runtime runtime, SceneObject parent, string name)
    {
        var o = new SceneObject(runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
