using System.Collections;
using System.Runtime.CompilerServices;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// Builds a pattern's objects from its <see cref="PatternDefinition"/>: a root named after the pattern with
/// the <see cref="Pattern"/> record; one child per tile at its grid place (see
/// <see cref="PatternDefinition.LocalPosition"/>) carrying the kind's tile component with
/// <c>levelTilePrefab</c> set, the file's settings and links applied and the kind's own setup run; then the markers, as further
/// children of the root (never under a tile, whose first child is its visual).
/// </summary>
public static class PatternTemplateBuilder
{
    // The tiles' names of each pattern, made once: a board builds the same patterns over and over.
    private static readonly ConditionalWeakTable<PatternDefinition, string?[,]> TileNames = [];

    public static SceneObject Build(PatternDefinition definition, Runtime runtime)
    {
        var root = new SceneObject(runtime, definition.Name);
        var record = new Pattern();
        foreach (var (field, value) in definition.Record)
        {
            field.SetValue(record, value);
        }

        root.AddComponent(record);

        var rows = definition.GridZ;
        var width = PatternSettings.gridX;
        var tiles = new SceneObject?[rows, width];
        var components = new LevelTiles?[rows, width];
        var companions = new Component[rows, width][];
        var names = TileNames.GetValue(definition, static d => new string?[d.GridZ, PatternSettings.gridX]);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < width; c++)
            {
                if (definition[c, r] is not { } cell)
                {
                    continue;
                }

                var point = new GridPoint(c, r);
                var tile = new SceneObject(runtime, names[r, c] ??= $"{cell.Kind.Name} {point}");
                tile.Transform.SetParent(root.Transform, false);
                tile.Transform.LocalPosition = PatternDefinition.LocalPosition(point, rows);
                var component = (LevelTiles)Activator.CreateInstance(cell.Kind.ComponentType!)!;
                component.levelTilePrefab = runtime.Templates.Find(cell.Visual);
                tiles[r, c] = tile;
                components[r, c] = component;
                companions[r, c] = [.. cell.Kind.Companions.Select(t => (Component)Activator.CreateInstance(t)!)];
            }
        }

        foreach (var setting in definition.Settings)
        {
            var value = setting.Value switch
            {
                TemplateReference reference => runtime.Templates.Find(reference.Path),
                TemplateReference[] references => Resolve(runtime, references),
                _ => setting.Value,
            };
            setting.Field.SetValue(Owner(setting.Field, components, companions, setting.Cell), value);
        }

        foreach (var link in definition.Links)
        {
            link.Field.SetValue(Owner(link.Field, components, companions, link.Cell), LinkValue(link, tiles, components));
        }

        // Components go on after every field is set, so that whatever they do when they join sees the
        // designer's values (instances wake only once the whole tree is built anyway).
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < width; c++)
            {
                if (components[r, c] is { } component)
                {
                    tiles[r, c]!.AddComponent(component);
                    foreach (var companion in companions[r, c])
                    {
                        tiles[r, c]!.AddComponent(companion);
                    }

                    definition[c, r]!.Value.Kind.Setup?.Invoke(tiles[r, c]!, component);
                }
            }
        }

        foreach (var marker in definition.Markers)
        {
            var o = new SceneObject(runtime, marker.Name) { Tag = marker.Name };
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = PatternDefinition.LocalPosition(marker.Cell, rows);
        }

        return root;
    }

    /// <summary>The templates a list of paths names; a path registered nowhere is left out.</summary>
    private static Template[] Resolve(Runtime runtime, TemplateReference[] references)
    {
        var found = new List<Template>();
        foreach (var reference in references)
        {
            if (runtime.Templates.Find(reference.Path) is { } template)
            {
                found.Add(template);
            }
        }

        return [.. found];
    }

    /// <summary>The component at <paramref name="cell"/> that declares <paramref name="field"/>: the tile's own, or a companion of its kind.</summary>
    private static object Owner(System.Reflection.FieldInfo field, LevelTiles?[,] components, Component[,][] companions, GridPoint cell)
    {
        var tile = components[cell.Row, cell.Column]!;
        if (field.DeclaringType!.IsInstanceOfType(tile))
        {
            return tile;
        }

        foreach (var companion in companions[cell.Row, cell.Column])
        {
            if (field.DeclaringType.IsInstanceOfType(companion))
            {
                return companion;
            }
        }

        return tile;
    }

    private static object? LinkValue(TileLink link, SceneObject?[,] tiles, LevelTiles?[,] components)
    {
        PatternValues.IsLinkField(link.Field.FieldType, out var element, out var many);
        var values = new List<object>();
        foreach (var target in link.Targets)
        {
            values.Add(element == typeof(SceneObject)
                ? tiles[target.Row, target.Column]!
                : components[target.Row, target.Column]!);
        }

        if (!many)
        {
            return values[0];
        }

        var type = link.Field.FieldType;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, values.Count);
            for (var i = 0; i < values.Count; i++)
            {
                array.SetValue(values[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var v in values)
        {
            list.Add(v);
        }

        return list;
    }
}
