using Cryptstep.Engine.Core;

namespace Cryptstep;

/// <summary>
/// Forwards the end of a level to an operation chosen on the scene: <see cref="NextLevel"/> sends the message
/// <see cref="nextLevelFunctionName"/> to <see cref="nextLevelTargetObject"/>. Nothing in code calls it; a scene
/// binds it to whatever should end the level.
/// </summary>
public class EndLevel : Behaviour
{
    /// <summary>The object whose behaviours receive the message.</summary>
    public SceneObject? nextLevelTargetObject;

    /// <summary>The parameterless operation run on every behaviour of the target that has it.</summary>
    public string nextLevelFunctionName = "";

    /// <summary>Sends the message when the target is there; without a receiver the runtime logs an error.</summary>
    public void NextLevel()
    {
        if (nextLevelTargetObject.Exists())
        {
            Runtime.SendMessage(nextLevelTargetObject, nextLevelFunctionName);
        }
    }
}
