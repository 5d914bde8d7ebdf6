using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Tests.Physics;

/// <summary>The grid must find exactly what testing every collider against every cast or trigger finds.</summary>
public class BroadPhaseTests
{
    private readonly PhysicsScene _scene = new();
    private readonly RandomSource _random = new(7);
    private readonly List<BoxCollider> _boxes = [];

    [Fact]
    public void Casts_and_contacts_match_testing_every_collider()
    {
        for (var i = 0; i < 300; i++)
        {
            var parent = new SceneObject(_scene.Runtime, $"P{i}");
            parent.Transform.Position = RandomPoint();
            parent.Transform.Rotation = MathX.Euler(_random.Range(0f, 360f), _random.Range(0f, 360f), _random.Range(0f, 360f));
            parent.Transform.LocalScale = new Vector3(_random.Range(-2f, 2f), _random.Range(0.5f, 2f), _random.Range(0.5f, 3f));
            var box = _scene.Box($"B{i}", Vector3.Zero, new Vector3(_random.Range(0.2f, 6f), _random.Range(0.2f, 3f), _random.Range(0.2f, 6f)), layer: i % 3, trigger: i % 4 == 0);
            box.Transform.SetParent(parent.Transform, false);
            box.Enabled = i % 17 != 0;
            _boxes.Add(box);
        }

        _boxes[5].Size = new Vector3(200f, 1f, 200f); // too large for the grid: kept aside and still found

        var mask = LayerMask.FromLayers(0, 2);
        for (var round = 0; round < 5; round++)
        {
            _scene.Step();
            Assert.Equal(ContactsByHand(), _scene.World.ContactCount);

            for (var i = 0; i < 300; i++)
            {
                var start = RandomPoint();
                var end = i % 10 == 0 ? RandomPoint() * 3f : start + (RandomDirection() * _random.Range(0f, 8f));
                var found = _scene.World.Linecast(start, end, mask, out var hit);
                var expected = CastByHand(start, end, mask);
                Assert.Equal(expected?.Name, found ? hit.Collider.Name : null);
            }

            // Move a third of the boxes for the next round.
            for (var i = round % 3; i < _boxes.Count; i += 3)
            {
                _boxes[i].Transform.Parent!.Position += RandomDirection() * _random.Range(0f, 10f);
            }
        }
    }

    private Vector3 RandomPoint() => new(_random.Range(-30f, 30f), _random.Range(-6f, 6f), _random.Range(-60f, 0f));

    private Vector3 RandomDirection() => Vector3.Normalize(new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f)) + new Vector3(1e-3f));

    private BoxCollider? CastByHand(Vector3 start, Vector3 end, LayerMask mask)
    {
        var length = Vector3.Distance(start, end);
        var direction = length > 0f ? (end - start) / length : Vector3.Zero;
        BoxCollider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var b in _boxes)
        {
            if (b.IsLive && mask.Contains(b.SceneObject.Layer) && b.IntersectSegment(start, direction, length, out var d, out _) && d < bestDistance)
            {
                best = b;
                bestDistance = d;
            }
        }

        return best;
    }

    private int ContactsByHand()
    {
        var count = 0;
        for (var i = 0; i < _boxes.Count; i++)
        {
            for (var j = i + 1; j < _boxes.Count; j++)
            {
                var a = _boxes[i];
                var b = _boxes[j];
                if ((a.IsTrigger || b.IsTrigger) && a.IsLive && b.IsLive && a.Overlaps(b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
