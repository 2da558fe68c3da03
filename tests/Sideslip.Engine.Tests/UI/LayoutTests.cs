/*
 * Checks where the interface layout puts things, in window pixels, by building widgets on the
 * fixture's canvas, running a frame and reading their screen rectangles. The y axis grows downward
 * from the top-left corner. The canvas has scale 1 at 1280×720 and follows the window, so expected
 * values are canvas units times that scale. Positions and sizes are worked out during a frame, so
 * a test runs Frame after a change and before it reads them.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    [Theory]
    // window, expected scale (canvas units to pixels)
    [InlineData(1280, 720, 1.0)]
    [InlineData(1920, 1080, 1.5)]
    [InlineData(640, 360, 0.5)]
    public void Anchored_elements_follow_the_window_as_it_is_resized(int w, int h, double scale)
    {
        float s = (float)scale;
        // a bar stretched along the top with 20-unit margins, and a 100×50 box pinned to the bottom-right corner
        var bar = UIFactory.Image(canvas.transform, "bar", Color.white);
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0); bar.rectTransform.pivot = new(0.5f, 0);
        // The offsets count from the anchors at the window's top corners: 20 in from each side and
        // y from 20 to 80, so the bar is w - 40s wide and 60s high.
        bar.rectTransform.offsetMin = new(20, 20); bar.rectTransform.offsetMax = new(-20, 80);
        var box = UIFactory.Image(canvas.transform, "box", Color.white);
        // The box ends 10 units from both edges, so it starts 100 + 10 = 110 from the right and 50
        // + 10 = 60 from the bottom.
        box.rectTransform.Place(new(1, 1), new(-10, -10), new(100, 50));

        input.SetScreenSize(w, h);
        Frame();

        Assert.Equal(s, canvas.scaleFactor, 3);
        AssertRect(new Rect(20 * s, 20 * s, w - 40 * s, 60 * s), bar.rectTransform.screenRect);
        AssertRect(new Rect(w - 110 * s, h - 60 * s, 100 * s, 50 * s), box.rectTransform.screenRect);
    }

    [Fact]
    public void A_window_of_another_shape_blends_width_and_height_matching()
    {
        input.SetScreenSize(1280, 1440);   // twice as tall: half-way match gives the geometric mean
        Frame();
        // The width asks for 1280 / 1280 = 1 and the height for 1440 / 720 = 2; √(1 × 2) ≈ 1.414.
        Assert.Equal(MathF.Sqrt(2), canvas.scaleFactor, 3);
        canvas.matchWidthOrHeight = 0; Frame();
        Assert.Equal(1, canvas.scaleFactor, 3);
    }

    [Fact]
    public void Scale_on_a_parent_scales_children_about_the_parent_pivot()
    {
        var parent = UIFactory.Image(canvas.transform, "target", Color.white);
        parent.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var child = UIFactory.Image(parent.transform, "arrow", Color.white);
        child.rectTransform.Place(Vector2.Zero, Vector2.Zero, new(10, 10));
        parent.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        Frame();
        // The 100-unit box grows to 110 about its centre (640, 360), so its corner moves to (585,
        // 305); the child sits in that corner and grows from 10 to 11.
        AssertRect(new Rect(640 - 55, 360 - 55, 110, 110), parent.rectTransform.screenRect);
        AssertRect(new Rect(640 - 55, 360 - 55, 11, 11), child.rectTransform.screenRect);
    }

    [Fact]
    public void Layout_groups_stack_children_and_grow_to_fit_them()
    {
        var list = UIFactory.ScrollList(canvas.transform, "list");
        list.rectTransform().Place(Vector2.Zero, Vector2.Zero, new(300, 200));
        for (int i = 0; i < 5; i++)
        {
            var b = UIFactory.Button(list.content!.transform, "item" + i, "Item " + i);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        }
        Frame(); Frame();
        // Five items of 50 with four gaps of 8 make 282; the third starts after 6 of padding and
        // two steps of 50 + 8, at 122.
        Assert.Equal(5 * 50 + 4 * 8, list.content!.size.Y, 3);
        var third = list.content.transform.GetChild(2).gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(6 + 2 * 58, third.screenRect.y, 3);

        // the wheel scrolls, never past the end
        list.verticalNormalizedPosition = 1;
        Frame();
        // The viewport is 200 - 12 = 188 high, so the end lies 282 - 188 = 94 down and the third
        // item moves from 122 to 28.
        Assert.Equal(6 + 2 * 58 - (282 - 188), third.screenRect.y, 3);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}

static class ScrollRectExtensions
{
    public static RectTransform rectTransform(this ScrollRect s) => s.gameObject.GetComponent<RectTransform>()!;
}

public class HorizontalListTests : UIFixture
{
    [Fact]
    public void A_horizontal_list_lines_items_up_left_to_right_and_scrolls_sideways_only()
    {
        var list = UIFactory.ScrollList(canvas.transform, "cards", spacing: 10, horizontal: true);
        list.gameObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new(412, 80));
        for (int i = 0; i < 6; i++)
            UIFactory.Button(list.content!.transform, "card" + i, "Card " + i).gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        Frame(); Frame();
        Assert.Equal(6 * 100 + 5 * 10, list.content!.size.X, 3);
        var second = list.content.transform.GetChild(1).gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(6 + 110, second.screenRect.x, 3);
        Assert.Equal(80 - 12, second.screenRect.height, 3);     // fills the viewport's height

        list.inertia = false;                                    // exact positions; a flick would glide on
        // The finger goes 100 pixels left while its y wanders from 40 to 10 to 70; the content
        // must follow the first and ignore the second.
        input.TouchDown(0, new(300, 40)); Frame();
        input.TouchMove(0, new(250, 10)); Frame();
        input.TouchMove(0, new(200, 70)); Frame();
        input.TouchUp(0); Frame();
        Assert.Equal(-100, list.content.anchoredPosition.X, 1);
        Assert.Equal(0, list.content.anchoredPosition.Y);
        list.horizontalNormalizedPosition = 1; Frame();
        // 650 of content in a viewport of 412 - 12 = 400 leaves 250 to scroll.
        Assert.Equal(-(650 - 400), list.content.anchoredPosition.X, 3);
    }
}

public class CanvasPointTests : UIFixture
{
    [Fact]
    public void A_marker_placed_from_a_window_pixel_lands_on_that_pixel_at_any_window_size()
    {
        input.SetScreenSize(1920, 1080);
        var marker = UIFactory.Image(canvas.transform, "rival name", Color.white);
        marker.rectTransform.Place(Vector2.Zero, Vector2.Zero, new(10, 10));
        // This frame lets the canvas take up the new window size before the conversion, which
        // depends on its scale: at 1.5, pixel (960, 300) is canvas point (640, 200).
        Frame();
        marker.rectTransform.anchoredPosition = canvas.ScreenToCanvasPoint(new(960, 300));
        Frame();
        Assert.Equal(new Vector2(960, 300), marker.rectTransform.screenRect.min);
        Assert.Equal(new Vector2(960, 300), canvas.CanvasToScreenPoint(marker.rectTransform.anchoredPosition));
    }
}
