using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// The mesh renderers of one runtime, for the desktop renderer to walk each frame without searching the
/// scene: renderers join when added to a live object and leave when destroyed. The list holds inactive and
/// disabled ones too; <see cref="MeshRenderer.IsVisible"/> says which to draw.
/// </summary>
public sealed class RenderRegistry : IRuntimeService
{
    private readonly ComponentRegistry<MeshRenderer> _renderers = new(static r => ref r.RegistryIndex);

    internal RenderRegistry()
    {
    }

    /// <summary>Every mesh renderer in the scene, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Counts joins and leaves, so a renderer can tell when its batches of static meshes need rebuilding.</summary>
    public int Version { get; private set; }

    /// <summary>The registry of <paramref name="runtime"/>.</summary>
    public static RenderRegistry Of(Runtime runtime) =>
        runtime.GetService<RenderRegistry>() ?? throw new InvalidOperationException("This runtime has no render registry.");

    internal void Add(MeshRenderer renderer)
    {
        if (_renderers.Add(renderer))
        {
            Version++;
        }
    }

    internal void Remove(MeshRenderer renderer)
    {
        if (_renderers.Remove(renderer))
        {
            Version++;
        }
    }
}
