using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>
/// The game's name in blocks, the way the board is built: each letter a 5 × 7 grid of square voxels with a
/// darker side face dropped behind each, so the title reads as carved in the same stone as the tiles.
/// </summary>
public static class VoxelTitle
{
    private const int Columns = 5;
    private const int Rows = 7;

    private static readonly Color Face = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color Side = new(0.42f, 0.25f, 0.08f, 1f);
    private static readonly Color Top = new(1f, 0.93f, 0.62f, 1f);

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
    };

    /// <summary>Builds <paramref name="text"/> (of the letters above) centred at <paramref name="localPosition"/>, each voxel <paramref name="voxel"/> units.</summary>
    public static SceneObject Build(SceneObject parent, string name, Vector3 localPosition, string text, float voxel)
    {
        var root = UiBuild.Child(parent, name, localPosition);
        var advance = (Columns + 1) * voxel;
        var width = (text.Length * advance) - voxel;
        var depth = voxel * 0.35f;

        // Side faces first, then the fronts over them.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (!Glyphs.TryGetValue(text[i], out var glyph))
                {
                    continue;
                }

                var left = (-width * 0.5f) + (i * advance) + (voxel * 0.5f);
                for (var r = 0; r < Rows; r++)
                {
                    for (var c = 0; c < Columns; c++)
                    {
                        if (glyph[r][c] != '#')
                        {
                            continue;
                        }

                        var x = left + (c * voxel);
                        var y = ((Rows - 1) * 0.5f * voxel) - (r * voxel);
                        if (pass == 0)
                        {
                            Block(root, new Vector3(x + depth, y - depth, 0f), voxel, Side);
                        }
                        else
                        {
                            // A voxel with nothing above it catches the light on its top edge.
                            var lit = r == 0 || glyph[r - 1][c] != '#';
                            Block(root, new Vector3(x, y, 0f), voxel, Face);
                            if (lit)
                            {
                                Block(root, new Vector3(x, y + (voxel * 0.38f), 0f), new Vector2(voxel, voxel * 0.24f), Top);
                            }
                        }
                    }
                }
            }
        }

        return root;
    }

    private static void Block(SceneObject parent, Vector3 at, float size, Color color) => Block(parent, at, new Vector2(size, size), color);

    private static void Block(SceneObject parent, Vector3 at, Vector2 size, Color color)
    {
        var o = UiBuild.Child(parent, "Voxel", at);
        o.AddComponent(new UiRect { Size = size + new Vector2(0.5f, 0.5f) });
        o.AddComponent(new Image { Color = color });
    }
}
