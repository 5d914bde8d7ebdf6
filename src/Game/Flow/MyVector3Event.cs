using System.Numerics;
using Cryptstep.Engine.Events;

namespace Cryptstep;

/// <summary>An event whose listeners receive one world-space point (where a coin or pot paid out).</summary>
public class MyVector3Event : GameEvent<Vector3>
{
}
