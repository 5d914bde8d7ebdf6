namespace Cryptstep.Engine.UI;

/// <summary>
/// Takes out of a UI draw list what cannot be seen, so it is neither drawn nor watched for changes: items
/// wholly off the screen, and items wholly under an opaque rectangle drawn after them (a panel left
/// active under the menu). It also tells when one opaque rectangle covers the whole screen, in which case
/// the world behind the UI need not be drawn at all.
/// </summary>
public static class UiOcclusion
{
    // Only big opaque rectangles are looked at as covers (panels, not buttons), and only a few of them:
    // the walk stays linear in the list's length.
    private const int MaxCovers = 8;
    private const float CoverShareOfScreen = 1f / 16f;

    /// <summary>Removes the hidden items of <paramref name="items"/> (back to front, as collected), keeping the order of the rest; true when the screen is covered.</summary>
    public static bool Cull(List<UiDrawItem> items, int screenWidth, int screenHeight)
    {
        Span<ScreenRect> covers = stackalloc ScreenRect[MaxCovers];
        var coverCount = 0;
        var screenCovered = false;
        var minCoverArea = screenWidth * screenHeight * CoverShareOfScreen;
        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);

        // From the top down, so every item is checked against what is drawn over it; kept items are moved
        // to the end of the list in order, then shifted to its start.
        var kept = items.Count;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var rect = item.Rect;
            if (screenCovered || !Overlaps(rect, screen) || IsUnder(rect, covers[..coverCount]))
            {
                continue;
            }

            items[--kept] = item;
            if (item.Kind == UiDrawKind.Rectangle && item.Color.A >= 1f && rect.Width * rect.Height >= minCoverArea && coverCount < MaxCovers)
            {
                covers[coverCount++] = rect;
                screenCovered = Contains(rect, screen);
            }
        }

        var count = items.Count - kept;
        for (var i = 0; i < count; i++)
        {
            items[i] = items[kept + i];
        }

        items.RemoveRange(count, items.Count - count);
        return screenCovered;
    }

    private static bool IsUnder(ScreenRect rect, ReadOnlySpan<ScreenRect> covers)
    {
        foreach (var cover in covers)
        {
            if (Contains(cover, rect))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(ScreenRect outer, ScreenRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Top <= outer.Top;

    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        a.Width > 0f && a.Height > 0f && a.X < b.Right && a.Right > b.X && a.Y < b.Top && a.Top > b.Y;
}
