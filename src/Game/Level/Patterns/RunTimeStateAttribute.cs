namespace Cryptstep.Level.Patterns;

/// <summary>
/// On a public field of a tile component that the tile sets itself while it plays (a handle to a part it
/// found, a counter): pattern files may not set it. Fields named <c>my</c> + a capital are run-time state
/// without it; this is for the others.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class RunTimeStateAttribute : Attribute
{
}
