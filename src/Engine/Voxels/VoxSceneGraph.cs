using System.Globalization;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// The scene of a current MagicaVoxel file: transform (<c>nTRN</c>), group (<c>nGRP</c>) and shape
/// (<c>nSHP</c>) nodes and the layers (<c>LAYR</c>), collected while the chunks are read and walked
/// once they are all in, from the root transform (node 0) down. Each visible shape becomes one
/// <see cref="Placement"/>: its model, the rotation and translation of its path, and its name.
/// <para>
/// Rules: a transform turns and moves everything below it (translations of the frame 0, the only frame
/// a game model has); a transform or a layer with <c>_hidden</c> = 1 hides everything below it; a shape
/// shows the first model it lists. A shape's layer is the one of the nearest transform above it that is
/// in a layer. Its name is the <c>_name</c> of its own transform, else the <c>_name</c> of its layer,
/// else <c>Part</c> and the model id (the model's place in the file, from 0). Every node is reached once
/// at most: a node listed by two parents, or by its own descendant, is an error, so a damaged graph can
/// neither loop nor multiply.
/// </para>
/// </summary>
internal sealed class VoxSceneGraph(string fileName)
{
    /// <summary>The farthest a model may sit from the scene's origin on any axis, in voxels.</summary>
    public const int MaxTranslation = 1 << 20;

    private readonly Dictionary<int, Node> _nodes = [];
    private readonly Dictionary<int, Layer> _layers = [];
    private int _firstNodeAt = -1;

    /// <summary>False for flat (version 150 style) files: their models are placed without a scene.</summary>
    public bool HasNodes => _nodes.Count > 0;

    public void ReadTransform(ref VoxByteReader reader, int chunkAt)
    {
        var id = reader.ReadInt32("the transform's node id");
        var attributes = reader.ReadDictionary("the transform's attributes");
        var child = reader.ReadInt32("the transform's child id");
        reader.ReadInt32("the transform's reserved id");
        var layer = reader.ReadInt32("the transform's layer id");
        var frames = reader.ReadCount("the transform's frame count", 4);
        var rotation = VoxRotation.Identity;
        int x = 0, y = 0, z = 0;
        if (frames > 0)
        {
            var frameAt = reader.Position;
            var frame = reader.ReadDictionary("the transform's frame");
            if (frame.TryGetValue("_r", out var packed))
            {
                if (!int.TryParse(packed, NumberStyles.None, CultureInfo.InvariantCulture, out var bits) || !VoxRotation.TryUnpack(bits, out rotation))
                {
                    throw VoxFileReader.Error(fileName, frameAt, $"transform {id} has the rotation _r '{packed}', which is no turn or mirror of the voxel grid");
                }
            }

            if (frame.TryGetValue("_t", out var translation))
            {
                (x, y, z) = ParseTranslation(translation, id, frameAt);
            }
        }

        Add(id, new Transform(chunkAt, Name(attributes), IsHidden(attributes), child, layer, rotation, x, y, z), chunkAt);
    }

    public void ReadGroup(ref VoxByteReader reader, int chunkAt)
    {
        var id = reader.ReadInt32("the group's node id");
        reader.ReadDictionary("the group's attributes");
        var count = reader.ReadCount("the group's child count", 4);
        var children = new int[count];
        for (var i = 0; i < count; i++)
        {
            children[i] = reader.ReadInt32("a child id of the group");
        }

        Add(id, new Group(chunkAt, children), chunkAt);
    }

    public void ReadShape(ref VoxByteReader reader, int chunkAt)
    {
        var id = reader.ReadInt32("the shape's node id");
        var attributes = reader.ReadDictionary("the shape's attributes");

        // Each model entry holds an id and a dictionary count. Models after the first are animation
        // frames, which a game model does not have.
        var count = reader.ReadCount("the shape's model count", 8);
        var model = count > 0 ? reader.ReadInt32("the shape's model id") : -1;
        Add(id, new Shape(chunkAt, model, IsHidden(attributes)), chunkAt);
    }

    public void ReadLayer(ref VoxByteReader reader)
    {
        var id = reader.ReadInt32("the layer id");
        var attributes = reader.ReadDictionary("the layer's attributes");
        _layers[id] = new Layer(Name(attributes), IsHidden(attributes));
    }

    /// <summary>Every visible shape, depth first from the root, children in the order their group lists them.</summary>
    /// <param name="modelCount">The number of models in the file; a shape that names another is an error.</param>
    public List<Placement> Walk(int modelCount)
    {
        if (!_nodes.TryGetValue(0, out var root) || root is not Transform)
        {
            throw VoxFileReader.Error(fileName, _firstNodeAt, "the scene has no root transform (node 0)");
        }

        var placements = new List<Placement>();
        var reached = new HashSet<int>();
        var pending = new Stack<Visit>();
        pending.Push(new Visit(0, -1, root.Position, VoxRotation.Identity, 0, 0, 0, null, null));
        while (pending.Count > 0)
        {
            var visit = pending.Pop();
            if (!_nodes.TryGetValue(visit.Node, out var node))
            {
                throw VoxFileReader.Error(fileName, visit.ParentAt, $"node {visit.Parent} lists node {visit.Node}, which the file does not have");
            }

            if (!reached.Add(visit.Node))
            {
                throw VoxFileReader.Error(fileName, visit.ParentAt, $"node {visit.Parent} lists node {visit.Node}, which is already in the scene");
            }

            switch (node)
            {
                case Transform transform:
                    Enter(pending, visit, transform);
                    break;
                case Group group:
                    for (var i = group.Children.Length - 1; i >= 0; i--)
                    {
                        pending.Push(visit with { Node = group.Children[i], Parent = visit.Node, ParentAt = group.Position });
                    }

                    break;
                case Shape shape:
                    if (shape.Hidden || shape.Model < 0)
                    {
                        break;
                    }

                    if (shape.Model >= modelCount)
                    {
                        throw VoxFileReader.Error(fileName, shape.Position, $"shape {visit.Node} shows model {shape.Model}, but the file has {modelCount} model{(modelCount == 1 ? "" : "s")}");
                    }

                    var name = visit.Name ?? visit.Layer?.Name ?? $"Part{shape.Model}";
                    placements.Add(new Placement(shape.Model, visit.Rotation, visit.X, visit.Y, visit.Z, name));
                    break;
            }
        }

        return placements;
    }

    private void Enter(Stack<Visit> pending, Visit visit, Transform transform)
    {
        var layer = visit.Layer;
        if (transform.Layer >= 0 && _layers.TryGetValue(transform.Layer, out var own))
        {
            layer = own;
        }

        if (transform.Hidden || (layer?.Hidden ?? false))
        {
            return;
        }

        // The parent's rotation turns this transform's translation as well as what lies below it.
        var (dx, dy, dz) = visit.Rotation.Apply(transform.X, transform.Y, transform.Z);
        var x = visit.X + dx;
        var y = visit.Y + dy;
        var z = visit.Z + dz;
        if (Math.Abs(x) > MaxTranslation || Math.Abs(y) > MaxTranslation || Math.Abs(z) > MaxTranslation)
        {
            throw VoxFileReader.Error(fileName, transform.Position, $"transform {visit.Node} places its content at ({x}, {y}, {z}), farther out than {MaxTranslation} voxels");
        }

        pending.Push(new Visit(transform.Child, visit.Node, transform.Position, visit.Rotation.Combine(transform.Rotation), x, y, z, transform.Name, layer));
    }

    private void Add(int id, Node node, int chunkAt)
    {
        if (_firstNodeAt < 0)
        {
            _firstNodeAt = chunkAt;
        }

        if (!_nodes.TryAdd(id, node))
        {
            throw VoxFileReader.Error(fileName, chunkAt, $"node id {id} is used twice");
        }
    }

    private (int X, int Y, int Z) ParseTranslation(string text, int id, int at)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var z))
        {
            throw VoxFileReader.Error(fileName, at, $"transform {id} has the translation _t '{text}', which is not three whole numbers");
        }

        if (Math.Abs((long)x) > MaxTranslation || Math.Abs((long)y) > MaxTranslation || Math.Abs((long)z) > MaxTranslation)
        {
            throw VoxFileReader.Error(fileName, at, $"transform {id} has the translation _t '{text}', farther out than {MaxTranslation} voxels");
        }

        return (x, y, z);
    }

    private static string? Name(Dictionary<string, string> attributes) =>
        attributes.TryGetValue("_name", out var name) && name.Length > 0 ? name : null;

    private static bool IsHidden(Dictionary<string, string> attributes) =>
        attributes.TryGetValue("_hidden", out var hidden) && hidden == "1";

    /// <summary>One visible shape: model <see cref="Model"/> turned by <see cref="Rotation"/> about its centre, which sits at (X, Y, Z) in MagicaVoxel's axes.</summary>
    public readonly record struct Placement(int Model, VoxRotation Rotation, int X, int Y, int Z, string Name);

    private abstract record Node(int Position);

    private sealed record Transform(int Position, string? Name, bool Hidden, int Child, int Layer, VoxRotation Rotation, int X, int Y, int Z) : Node(Position);

    private sealed record Group(int Position, int[] Children) : Node(Position);

    private sealed record Shape(int Position, int Model, bool Hidden) : Node(Position);

    private sealed record Layer(string? Name, bool Hidden);

    /// <summary>A node still to walk, with what its path gives it: the combined transform, the nearest transform's name and the layer.</summary>
    private readonly record struct Visit(int Node, int Parent, int ParentAt, VoxRotation Rotation, int X, int Y, int Z, string? Name, Layer? Layer);
}
