using System.Numerics;
using System.Runtime.InteropServices;
using Cryptstep.Content.Enemies;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Solving;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// Draws a plan's path over the board: a flat line from cell to cell in the order they are walked, a dot on
/// every cell, a white frame with the seconds to wait ("1.2 s") inside it on the cells where the plan stands
/// still, and a large frame on the goal. The marks lie just above the walking surface (clear of the blob shadows), in a cool
/// blue that no hazard, goal or colour-blind palette uses, so they read as advice rather than as the board.
/// <para>The wait labels are UI labels on <see cref="canvas"/>, put over their cells after the camera has
/// moved each frame.</para>
/// </summary>
public class PlanMarks : Behaviour
{
    /// <summary>Above the walking surface and the blob shadows, below a hopping knight's feet.</summary>
    public const float Lift = 0.1f;

    public static readonly Color PathColor = new(0.3f, 0.78f, 1f, 1f);

    public static readonly Color WaitColor = new(1f, 1f, 1f, 1f);

    public static readonly Color NoWayColor = new(1f, 0.35f, 0.3f, 1f);

    /// <summary>The canvas the wait labels are put on; without one the waits are marked on the board only.</summary>
    public SceneObject? canvas;

    private readonly List<(Transform Label, Vector3 At)> _labels = [];
    private SceneObject? _marks;

    /// <summary>How many wait labels are up (for tests and the overlay).</summary>
    public int WaitLabels => _labels.Count;

    /// <summary>The marks' root object, null while nothing is shown.</summary>
    public SceneObject? Marks => _marks;

    /// <summary>Replaces what is shown with <paramref name="path"/> (an empty path shows nothing).</summary>
    public void Show(IReadOnlyList<PlanPoint> path)
    {
        Hide();
        if (path.Count == 0)
        {
            return;
        }

        _marks = new SceneObject(Runtime, "PlanMarks");
        _marks.Transform.SetParent(Transform, false);
        var lift = new Vector3(0f, Lift, 0f);
        var line = new List<(float X0, float Z0, float X1, float Z1)>();
        for (var i = 0; i < path.Count; i++)
        {
            var p = path[i].At;
            line.Add((p.X - 0.45f, p.Z - 0.45f, p.X + 0.45f, p.Z + 0.45f));
            if (i + 1 < path.Count)
            {
                var q = path[i + 1].At;
                line.Add((MathF.Min(p.X, q.X) - 0.15f, MathF.Min(p.Z, q.Z) - 0.15f, MathF.Max(p.X, q.X) + 0.15f, MathF.Max(p.Z, q.Z) + 0.15f));
            }
        }

        Mark("PlanLine", FlatQuadMesh.Build("PlanLine", CollectionsMarshal.AsSpan(line)), Vector3.UnitY * (path[0].At.Y + Lift), PathColor);
        var last = path[^1];
        Mark("PlanGoal", ThreatMarks.Frame(3.6f, 3.6f, 0.35f, 0f), last.At + lift, PathColor);
        foreach (var point in path)
        {
            if (point.WaitSeconds <= 0f)
            {
                continue;
            }

            Mark("PlanWait", ThreatMarks.Frame(3.2f, 3.2f, 0.25f, 0f), point.At + lift + new Vector3(0f, 0.01f, 0f), WaitColor);
            if (canvas is not null)
            {
                var label = SceneUi.Text(canvas, "Text_PlanWait", Vector3.Zero, new Vector2(80f, 30f), $"{point.WaitSeconds:0.0}s", 19f, WaitColor);
                label.Bold = true;
                _labels.Add((label.Transform, point.At));
            }
        }

        PlaceLabels();
    }

    /// <summary>Replaces what is shown with where a knight can get to (dots) and where it is stopped (frames), for a pattern with no way through.</summary>
    public void ShowNoWay(IReadOnlyList<Vector3> reached, IReadOnlyList<Vector3> blocked)
    {
        Hide();
        if (reached.Count == 0 && blocked.Count == 0)
        {
            return;
        }

        _marks = new SceneObject(Runtime, "PlanMarks");
        _marks.Transform.SetParent(Transform, false);
        var dots = new List<(float X0, float Z0, float X1, float Z1)>();
        var height = 0f;
        foreach (var p in reached)
        {
            dots.Add((p.X - 0.35f, p.Z - 0.35f, p.X + 0.35f, p.Z + 0.35f));
            height = p.Y;
        }

        if (dots.Count > 0)
        {
            Mark("PlanReached", FlatQuadMesh.Build("PlanReached", CollectionsMarshal.AsSpan(dots)), Vector3.UnitY * (height + Lift), NoWayColor);
        }

        foreach (var p in blocked)
        {
            Mark("PlanBlocked", ThreatMarks.Frame(3.2f, 3.2f, 0.3f, 0f), p + new Vector3(0f, Lift, 0f), NoWayColor);
        }
    }

    /// <summary>Takes every mark and label away.</summary>
    public void Hide()
    {
        if (_marks is not null)
        {
            Destroy(_marks);
            _marks = null;
        }

        foreach (var (label, _) in _labels)
        {
            Destroy(label.SceneObject);
        }

        _labels.Clear();
    }

    protected override void LateUpdate() => PlaceLabels();

    private void PlaceLabels()
    {
        if (_labels.Count == 0 || Runtime.MainCamera is not { } camera)
        {
            return;
        }

        for (var i = 0; i < _labels.Count; i++)
        {
            var (label, at) = _labels[i];
            // Inside the cell's frame, so it cannot be taken for a neighbour's.
            var screen = camera.WorldToScreenPoint(at + new Vector3(0f, Lift, 0f));
            label.Position = new Vector3(screen.X, screen.Y, 0f);
        }
    }

    private void Mark(string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(_marks!.Transform, false);
        o.Transform.Position = position;
        var renderer = o.AddComponent(new MeshRenderer { SharedMesh = mesh });
        renderer.Material = new Material(name, color, useVertexColors: true, lit: false);
    }
}
