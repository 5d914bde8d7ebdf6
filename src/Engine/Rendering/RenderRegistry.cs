using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// The mesh renderers of one runtime, for the desktop renderer to walk each frame without searching the
/// scene: renderers join when added to a live object and leave when destroyed. The list holds inactive and
/// disabled ones too; <see cref="MeshRenderer.IsVisible"/> says which to draw.
/// </summary>
public sealed class RenderRegistry : IRuntimeService
{
    private readonly List<MeshRenderer> _renderers = [];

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
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
        Version++;
    }

    internal void Remove(MeshRenderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        var last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RegistryIndex = -1;
        Version++;
    }
}
