namespace Cryptstep.Desktop.Hosting;

/// <summary>What one pass of the window's frame loop cost, for whoever watches the loop (the window benchmark).</summary>
/// <param name="Index">Frames run so far, this one included.</param>
/// <param name="WorkMilliseconds">The runtime's frame: input, game code, physics, a scene load when one is due.</param>
/// <param name="DrawMilliseconds">Drawing and presenting the picture; 0 when the picture stood still and was not drawn.</param>
/// <param name="Drawn">Whether the picture was drawn this frame.</param>
/// <param name="DrawCalls">Draw calls of the last picture drawn.</param>
/// <param name="UnmergedGroups">Groups of static models still drawn model by model while their merges are made (a new board settling in).</param>
public readonly record struct WindowFrame(long Index, double WorkMilliseconds, double DrawMilliseconds, bool Drawn, int DrawCalls, int UnmergedGroups);
