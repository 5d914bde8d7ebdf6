using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>The pooled projectile shared by shooters and slimes. The board hands every live one back to the pool when it is cleared.</summary>
public class Bullet : Behaviour
{
}
