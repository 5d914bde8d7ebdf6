namespace Cryptstep.Engine.Core;

/// <summary>A scene: its build index, its name, and the recipe that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Runtime> Build);
