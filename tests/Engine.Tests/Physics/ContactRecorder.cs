using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Tests.Physics;

/// <summary>Counts contact notices and writes "Self&lt;-Other" into a shared journal (when given), then runs an optional reaction.</summary>
public class ContactRecorder : Behaviour
{
    public List<string>? Journal { get; set; }

    public int Count { get; private set; }

    public Action<ContactRecorder, Collider>? React { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Count++;
        Journal?.Add($"{Name}<-{other.Name}");
        React?.Invoke(this, other);
    }
}
