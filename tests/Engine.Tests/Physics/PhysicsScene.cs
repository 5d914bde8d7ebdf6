using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Tests.Physics;

/// <summary>A runtime with helpers to place boxes and step physics one step at a time.</summary>
public sealed class PhysicsScene
{
    public Runtime Runtime { get; } = new();

    public List<string> Journal { get; } = [];

    public PhysicsWorld World => Runtime.Physics;

    /// <summary>An object at <paramref name="position"/> with a box collider of <paramref name="size"/> (1 by default).</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false, bool record = false)
    {
        var o = new SceneObject(Runtime, name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent(new BoxCollider { Size = size ?? Vector3.One, IsTrigger = trigger });
        if (record)
        {
            o.AddComponent(new ContactRecorder { Journal = Journal });
        }

        return box;
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(Runtime.Time.FixedDeltaTime);
        }
    }

    /// <summary>Steps once and returns what was written in that step, clearing the journal.</summary>
    public List<string> StepAndRead()
    {
        Journal.Clear();
        Step();
        var read = Journal.ToList();
        Journal.Clear();
        return read;
    }
}
