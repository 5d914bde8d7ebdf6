using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Content.Tiles;

/// <summary>
/// Dims a door leaf once its door is open: the leaf's glowing red top marks a shut door from the level camera
/// (it is all that shows of it), and sunk flush with the floor it must not read as one. Only the look changes;
/// the door's movement and blocking are the <see cref="Door"/> tile's. It reads the door the visual is under.
/// </summary>
public class DoorLook : Behaviour
{
    /// <summary>The tint of an open door's leaf.</summary>
    public static readonly Color OpenTint = new(0.4f, 0.4f, 0.45f, 1f);

    public MeshRenderer? leaf;

    private Transform? _parent;
    private Door? _door;
    private bool _dimmed;

    protected override void Update()
    {
        if (leaf is null)
        {
            return;
        }

        if (Transform.Parent != _parent)
        {
            _parent = Transform.Parent;
            _door = _parent?.SceneObject.GetComponent<Door>();
        }

        var dim = _door is { DoorOpened: true };
        if (dim != _dimmed)
        {
            _dimmed = dim;
            leaf.Tint = dim ? OpenTint : Color.White;
        }
    }
}
