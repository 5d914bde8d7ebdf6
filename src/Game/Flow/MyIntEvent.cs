using Cryptstep.Engine.Events;

namespace Cryptstep;

/// <summary>An event whose listeners receive one integer (the player's remaining lives).</summary>
public class MyIntEvent : GameEvent<int>
{
}
