namespace Cryptstep.Engine.Voxels;

/// <summary>
/// One colour of a model's palette: the character that stands for it in the layers, its colour, and
/// whether it glows. A glowing colour is never darkened by baked light (flames, portals, bolts).
/// </summary>
public readonly record struct VoxelPaletteEntry(char Symbol, Color Color, bool Glow = false);
