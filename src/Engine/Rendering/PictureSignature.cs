using System.Numerics;
using System.Runtime.CompilerServices;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Engine.Rendering;

/// <summary>
/// A fingerprint of everything a frame's picture is made from: the screen's size, the main camera, every
/// visible mesh renderer (which renderer, its mesh and the mesh's colours, its materials, its placement),
/// the particles and the UI draw list. Two frames with the same fingerprint look the same, so a host
/// whose window shows the last picture can skip drawing the next one. Placement is read through
/// <see cref="Transform.Version"/>, which counts every change of a transform or of any of its parents;
/// living particles move every frame, so while any are alive every fingerprint differs.
/// </summary>
public static class PictureSignature
{
    private const ulong Prime = 0x100000001B3UL;

    /// <summary>
    /// The fingerprint of the frame about to be drawn. <paramref name="ui"/> is the UI as it will be drawn
    /// (after <see cref="UiOcclusion.Cull"/>); with <paramref name="worldHidden"/> the world behind it is
    /// covered and left out.
    /// </summary>
    public static long Of(Runtime runtime, List<UiDrawItem> ui, bool worldHidden)
    {
        var h = 0xCBF29CE484222325UL;
        h = Mix(h, runtime.Screen.Width);
        h = Mix(h, runtime.Screen.Height);
        h = Mix(h, worldHidden ? 1 : 0);
        if (!worldHidden)
        {
            h = World(runtime, h);
        }

        for (var i = 0; i < ui.Count; i++)
        {
            var item = ui[i];
            h = Mix(h, (int)item.Kind);
            h = Mix(h, item.Rect.X);
            h = Mix(h, item.Rect.Y);
            h = Mix(h, item.Rect.Width);
            h = Mix(h, item.Rect.Height);
            h = Mix(h, item.Color);
            h = Mix(h, item.Text is null ? 0 : item.Text.GetHashCode(StringComparison.Ordinal));
            h = Mix(h, item.FontSize);
            h = Mix(h, (int)item.Alignment);
            h = Mix(h, item.Bold ? 1 : 0);
        }

        return unchecked((long)h);
    }

    private static ulong World(Runtime runtime, ulong h)
    {
        var camera = runtime.MainCamera;
        if (camera is null)
        {
            return Mix(h, -1);
        }

        h = Mix(h, RuntimeHelpers.GetHashCode(camera));
        h = Mix(h, camera.Transform.LocalToWorldMatrix);
        h = Mix(h, camera.FieldOfView);
        h = Mix(h, camera.NearClip);
        h = Mix(h, camera.FarClip);
        h = Mix(h, camera.BackgroundColor);

        var renderers = MeshRenderer.All(runtime);
        var visible = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible)
            {
                continue;
            }

            visible++;
            var mesh = r.DrawnMesh!;
            _ = r.Transform.LocalToWorldMatrix; // read clean, so the next change counts
            h = Mix(h, RuntimeHelpers.GetHashCode(r));
            h = Mix(h, r.Version);
            h = Mix(h, r.Transform.Version);
            h = Mix(h, RuntimeHelpers.GetHashCode(mesh));
            h = Mix(h, mesh.Version);
            for (var m = 0; m < r.MaterialCount; m++)
            {
                var material = r.GetMaterial(m);
                h = Mix(h, RuntimeHelpers.GetHashCode(material));
                h = Mix(h, material.Color);
                h = Mix(h, (material.UseVertexColors ? 1 : 0) | (material.Lit ? 2 : 0));
            }
        }

        h = Mix(h, visible);
        var effects = runtime.Effects.Effects;
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.IsAttached && !effect.IsDestroyed && effect.ParticleCount > 0 && effect.SceneObject.ActiveInHierarchy)
            {
                return Mix(h, runtime.Time.FrameCount);
            }
        }

        return h;
    }

    private static ulong Mix(ulong h, long value) => unchecked((h ^ (ulong)value) * Prime);

    private static ulong Mix(ulong h, float value) => Mix(h, BitConverter.SingleToInt32Bits(value));

    private static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    private static ulong Mix(ulong h, in Matrix4x4 m)
    {
        h = Mix(Mix(Mix(Mix(h, m.M11), m.M12), m.M13), m.M14);
        h = Mix(Mix(Mix(Mix(h, m.M21), m.M22), m.M23), m.M24);
        h = Mix(Mix(Mix(Mix(h, m.M31), m.M32), m.M33), m.M34);
        return Mix(Mix(Mix(Mix(h, m.M41), m.M42), m.M43), m.M44);
    }
}
