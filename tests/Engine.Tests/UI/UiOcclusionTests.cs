/*
 * Checks how a UI draw list is thinned: Cull edits the list in place and returns whether an opaque
 * panel covers the whole screen. The tests list items back to front and cull them against a 1280 ×
 * 720 screen. They then compare the returned flag and the names left, in order.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Engine.Tests.UI;

public class UiOcclusionTests
{
    private readonly SceneObject _source = new(new Runtime(), "item");

    /// <summary>
    /// The name goes into the text field even for a rectangle, so that Names can tell which items
    /// survived.
    /// </summary>
    private UiDrawItem Rect(string name, float x, float y, float w, float h, float alpha = 1f) =>
        new(UiDrawKind.Rectangle, new ScreenRect(x, y, w, h), new Color(0.1f, 0.1f, 0.1f, alpha), name, 0f, TextAlignment.Center, false, _source);

    private UiDrawItem Text(string name, float x, float y) =>
        new(UiDrawKind.Text, new ScreenRect(x, y, 100f, 40f), Color.White, name, 30f, TextAlignment.Center, false, _source);

    private static string[] Names(List<UiDrawItem> items) => items.ConvertAll(i => i.Text!).ToArray();

    [Fact]
    public void A_panel_under_an_opaque_full_screen_panel_is_dropped_and_the_screen_counts_as_covered()
    {
        List<UiDrawItem> items = [Rect("level panel", 0, 0, 1280, 720), Text("level label", 600, 300), Rect("menu", 0, 0, 1280, 720), Text("start", 600, 300)];

        var covered = UiOcclusion.Cull(items, 1280, 720);

        Assert.True(covered);
        Assert.Equal(["menu", "start"], Names(items));
    }

    [Theory]
    [InlineData(0.6f, 0f, 0f, 1280f, 720f, false)] // a see-through panel hides nothing
    [InlineData(1f, 0f, 0f, 640f, 720f, false)] // an opaque half does not cover the label on the right
    [InlineData(1f, -10f, -10f, 1300f, 740f, true)] // bigger than the screen still covers it
    public void What_a_cover_hides_depends_on_its_opacity_and_extent(float alpha, float x, float y, float w, float h, bool screenCovered)
    {
        // The score spans x 900 to 1000, so the half panel, which ends at 640, leaves it in view.
        List<UiDrawItem> items = [Text("score", 900, 300), Rect("cover", x, y, w, h, alpha)];

        var covered = UiOcclusion.Cull(items, 1280, 720);

        Assert.Equal(screenCovered, covered);
        Assert.Equal(screenCovered ? ["cover"] : ["score", "cover"], Names(items));
    }

    [Fact]
    public void Items_wholly_off_the_screen_are_dropped_and_the_rest_keep_their_order()
    {
        // The hidden menu is opaque and screen-sized but spans y -800 to -80, so it must go
        // without hiding "a". Label "b" runs from x 1200 to 1300, past the edge at 1280, and stays
        // because part of it shows.
        List<UiDrawItem> items = [Text("a", 10, 10), Rect("hidden menu", 0, -800, 1280, 720), Text("below", 600, -500), Text("b", 1200, 680), Text("c", 500, 300)];

        Assert.False(UiOcclusion.Cull(items, 1280, 720));
        Assert.Equal(["a", "b", "c"], Names(items));
    }
}
