using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Game.Tests.TestSupport;

/// <summary>Counts the trigger contacts its object is told about.</summary>
public class ContactCounter : Behaviour
{
    public int Count { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Count++;
}
