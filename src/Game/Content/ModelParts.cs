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

    /// <summary>
    /// Draws <paramref name="modelName"/> on <paramref name="o"/> itself when the model is one part at its origin
    /// (every plain tile's is): one mesh renderer on the object, and no part child. A model of several parts, or
    /// one moved off its origin, gets its part children as <see cref="Add"/> makes them. Without a library or the
    /// model, nothing is added.
    /// </summary>
    public static void AddOnto(SceneObject o, VoxelLibrary? models, string modelName, bool isStatic)
    {
        if (ContentRefs.Model(o.Runtime, models, modelName, o.Name) is not { } model)
        {
            return;
        }

        if (model.Parts.Count == 1 && model.Parts[0].Offset == System.Numerics.Vector3.Zero)
        {
            o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(modelName, model.Parts[0].Name), IsStatic = isStatic });
            return;
        }

        Add(o, models, modelName, isStatic);
    }

    private static SceneObject Child(Runtime runtime, SceneObject parent, string name)
    {
        var o = new SceneObject(runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
