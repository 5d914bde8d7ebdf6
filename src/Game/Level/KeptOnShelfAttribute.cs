namespace Cryptstep;

/// <summary>
/// On a field of a tile's behaviour that a pattern put on the shelf keeps as it is, rather than having it put
/// back as the recipe made it (<see cref="PatternRestorePoint"/>): a cache the behaviour checks for itself
/// before each use, and that stays right across boards because what it points into stays with the pattern.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class KeptOnShelfAttribute : Attribute
{
}
