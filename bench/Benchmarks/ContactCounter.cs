using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Benchmarks;

/// <summary>Stands in for the game's contact handlers (characters, bullets): it only counts.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Count { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Count++;
}
