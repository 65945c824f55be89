using System.Numerics;
using Tombolix.Desktop.Input;
using Tombolix.Desktop.Window;

namespace Tombolix.Tests.Desktop;

public class ScreenLayoutTests
{
    // Window size, window point, expected virtual point (NaN: not a touch).
    [Theory]
    // 1100x1280 with the panel: the phone area is 720 wide, exact fit, no bars.
    [InlineData(1100, 1280, 0, 0, 0, 0)]
    [InlineData(1100, 1280, 360, 640, 360, 640)]
    [InlineData(1100, 1280, 720, 1280, 720, 1280)]
    [InlineData(1100, 1280, 721, 640, float.NaN, float.NaN)]          // on the panel
    // 1380x640 with the panel: phone area 1000x640, scale 0.5, phone 360 wide centred (bars of 320 each side).
    [InlineData(1380, 640, 319, 320, float.NaN, float.NaN)]           // left bar
    [InlineData(1380, 640, 320, 0, 0, 0)]
    [InlineData(1380, 640, 500, 320, 360, 640)]
    [InlineData(1380, 640, 680, 640, 720, 1280)]
    [InlineData(1380, 640, 681, 320, float.NaN, float.NaN)]           // right bar
    // 700x2000, too narrow for the panel: phone 700 wide, scale 700/720, bars above and below.
    [InlineData(700, 2000, 350, 319.5f, float.NaN, float.NaN)]        // top bar (phone starts at 1000-622.2)
    [InlineData(700, 2000, 350, 1000, 360, 640)]
    [InlineData(700, 2000, 0, 1000, 0, 640)]
    [InlineData(700, 2000, 350, 1700, float.NaN, float.NaN)]          // bottom bar
    public void Window_points_map_to_the_phone_and_bars_are_not_touches(float ww, float wh, float x, float y, float vx, float vy)
    {
        var layout = ScreenLayout.For(ww, wh);
        var v = layout.ToVirtual(new Vector2(x, y));
        if (float.IsNaN(vx)) Assert.Null(v);
        else
        {
            Assert.NotNull(v);
            Assert.Equal(vx, v.Value.X, 0.01f);
            Assert.Equal(vy, v.Value.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(1100, 1280, true)]
    [InlineData(759, 1280, false)]
    public void The_panel_takes_its_strip_only_when_the_window_is_wide_enough(float ww, float wh, bool panel)
    {
        var layout = ScreenLayout.For(ww, wh);
        Assert.Equal(panel, layout.Panel is not null);
        if (layout.Panel is { } p)
        {
            Assert.Equal(ww, p.X + p.Width, 0.01f);
            Assert.True(layout.Phone.X + layout.Phone.Width <= p.X + 0.01f);
        }
        Assert.Equal(720f / 1280f, layout.Phone.Width / layout.Phone.Height, 0.001f);
    }

    [Fact]
    public void A_touch_begins_only_on_the_phone_and_a_drag_leaving_it_holds_to_the_edge()
    {
        var layout = ScreenLayout.For(1380, 640);   // phone from x=320 to 680, scale 0.5
        var t = new PointerTracker();

        // Pressed on the bar, then moved onto the phone while held: never a touch.
        Assert.False(t.Update(layout, new(100, 300), true).Down);
        Assert.False(t.Update(layout, new(500, 300), true).Down);
        Assert.False(t.Update(layout, new(500, 300), false).Down);

        // Pressed on the phone: a touch that follows the mouse, held at the edge outside, released there.
        var began = t.Update(layout, new(500, 320), true);
        Assert.True(began.Down);
        Assert.Equal(new Vector2(360, 640), began.Position);
        var outside = t.Update(layout, new(900, 320), true);
        Assert.True(outside.Down);
        Assert.Equal(new Vector2(720, 640), outside.Position);
        var released = t.Update(layout, new(900, 320), false);
        Assert.False(released.Down);
        Assert.False(t.Touching);

        // A click shorter than a frame is a tap on the phone only.
        Assert.False(t.Update(layout, new(100, 300), false, tapped: true).Tapped);
        var tap = t.Update(layout, new(500, 320), false, tapped: true);
        Assert.Equal((new Vector2(360, 640), false, true), tap);
    }
}
