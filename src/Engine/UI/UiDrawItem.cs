using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>
/// One thing the renderer draws over the 3D picture, in screen pixels (origin bottom-left, y up; a renderer
/// with a top-left origin draws at y = screen height - <see cref="ScreenRect.Top"/>). A rectangle is filled with
/// <see cref="Color"/>. Text is drawn in <see cref="Color"/> at <see cref="FontSize"/> pixels, centred vertically
/// on <see cref="Rect"/> and placed across it by <see cref="Alignment"/> (left edge, centre, right edge); a
/// label without a rectangle has a zero-size one at its position. Text is not wrapped or clipped.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    ScreenRect Rect,
    Color Color,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    bool Bold,
    SceneObject Source);
