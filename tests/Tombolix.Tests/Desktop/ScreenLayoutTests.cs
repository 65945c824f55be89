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
    // 1380x640 with the panel: scale 0.5, the phone 360 wide and the widest panel (760) side by side, centred
    // together (130 each side): the phone from 130 to 490, the panel from 490 to 1250.
    [InlineData(1380, 640, 129, 320, float.NaN, float.NaN)]           // left side
    [InlineData(1380, 640, 130, 0, 0, 0)]
    [InlineData(1380, 640, 310, 320, 360, 640)]
    [InlineData(1380, 640, 490, 640, 720, 1280)]
    [InlineData(1380, 640, 491, 320, float.NaN, float.NaN)]           // on the panel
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

    [Theory]
    // Common windows: the phone at full height and the panel right beside it take the width between them; what is
    // left over past the panel's widest goes to both sides alike.
    [InlineData(1024, 768, 0)]
    [InlineData(1280, 720, 57.5f)]
    [InlineData(1280, 900, 6.875f)]
    [InlineData(1280, 1024, 0)]
    [InlineData(1366, 768, 87)]
    [InlineData(1920, 1080, 276.25f)]
    [InlineData(2560, 1440, 495)]
    public void The_phone_and_the_panel_stand_side_by_side_and_share_the_window_s_width(float ww, float wh, float side)
    {
        var layout = ScreenLayout.For(ww, wh);
        var panel = layout.Panel!.Value;
        Assert.Equal(wh, layout.Phone.Height, 0.01f);
        Assert.Equal(layout.Phone.X + layout.Phone.Width, panel.X, 0.01f);
        Assert.InRange(panel.Width, ScreenLayout.PanelWidth, ScreenLayout.PanelMaxWidth);
        Assert.Equal(side, layout.Phone.X, 0.5f);
        Assert.Equal(side, ww - panel.X - panel.Width, 0.5f);
    }

    [Fact]
    public void A_touch_begins_only_on_the_phone_and_a_drag_leaving_it_holds_to_the_edge()
    {
        var layout = ScreenLayout.For(1380, 640);   // phone from x=130 to 490, scale 0.5
        var t = new PointerTracker();

        // Pressed on the bar, then moved onto the phone while held: never a touch.
        Assert.False(t.Update(layout, new(100, 300), true).Down);
        Assert.False(t.Update(layout, new(310, 300), true).Down);
        Assert.False(t.Update(layout, new(310, 300), false).Down);

        // Pressed on the phone: a touch that follows the mouse, held at the edge outside, released there.
        var began = t.Update(layout, new(310, 320), true);
        Assert.True(began.Down);
        Assert.Equal(new Vector2(360, 640), began.Position);
        var outside = t.Update(layout, new(1000, 320), true);
        Assert.True(outside.Down);
        Assert.Equal(new Vector2(720, 640), outside.Position);
        var released = t.Update(layout, new(1000, 320), false);
        Assert.False(released.Down);
        Assert.False(t.Touching);

        // A click shorter than a frame is a tap on the phone only.
        Assert.False(t.Update(layout, new(100, 300), false, tapped: true).Tapped);
        var tap = t.Update(layout, new(310, 320), false, tapped: true);
        Assert.Equal((new Vector2(360, 640), false, true), tap);
    }
}
