using System.Numerics;
using Tidechase.Engine.Raylib;

namespace Smoke.Tests;

/// <summary>The picture's fit and the mouse mapping, without a window.</summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 700, 303, 0, 394, 700)]    // wide: bars at the sides
    [InlineData(540, 1200, 0, 120, 540, 960)]    // tall: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(270, 480, 0, 0, 270, 480)]
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window still gives a picture
    public void Fits_the_largest_centred_portrait_picture(int w, int h, int x, int y, int pw, int ph) =>
        Assert.Equal(new PictureRect(x, y, pw, ph), Letterbox.Fit(w, h));

    [Fact]
    public void Maps_window_positions_into_the_picture_with_the_origin_bottom_left()
    {
        var rect = Letterbox.Fit(1000, 700);
        Assert.Equal(new Vector2(0, 700), Letterbox.WindowToPicture(new(303, 0), rect, 394, 700));
        Assert.Equal(new Vector2(394, 0), Letterbox.WindowToPicture(new(697, 700), rect, 394, 700));
        Assert.Equal(new Vector2(100, 50), Letterbox.WindowToPicture(new(403, 650), rect, 394, 700));
        // The bars lie outside the picture.
        Assert.True(Letterbox.WindowToPicture(new(10, 350), rect, 394, 700).X < 0);
        Assert.False(rect.Contains(new(10, 350)));
        Assert.True(rect.Contains(new(500, 350)));
        // A picture drawn at another size than its own (a scaled render target) maps in its own pixels.
        var scaled = Letterbox.WindowToPicture(new(500, 350), rect, 788, 1400);
        Assert.Equal(new Vector2(394, 700), scaled);
        Assert.Equal(new Vector2(403, 650), Letterbox.PictureToWindow(new(100, 50), rect, 394, 700));
    }

    [Fact]
    public void A_press_in_the_bars_is_no_touch_but_a_drag_may_wander_into_them()
    {
        var input = new RaylibInput { Picture = Letterbox.Fit(1000, 700), PictureWidth = 394, PictureHeight = 700 };
        var frame = new Tidechase.Engine.InputFrame();
        input.Pointer(true, new(10, 300), ref frame);          // pressed on the left bar
        Assert.False(frame.PointerDown);
        input.Pointer(true, new(500, 300), ref frame);         // dragged onto the picture: still not a touch
        Assert.False(frame.PointerDown);
        input.Pointer(false, new(500, 300), ref frame);
        input.Pointer(true, new(500, 300), ref frame);         // pressed on the picture
        Assert.True(frame.PointerDown);
        Assert.Equal(new Vector2(197, 400), frame.PointerPosition);
        input.Pointer(true, new(900, 300), ref frame);         // dragged out over the right bar
        Assert.True(frame.PointerDown);
        Assert.True(frame.PointerPosition.X > 394);
        input.Blocked = true;                                  // paused
        input.Pointer(true, new(500, 300), ref frame);
        Assert.False(frame.PointerDown);
        input.Blocked = false;                                 // resumed with the button still held: no fresh press
        input.Pointer(true, new(500, 300), ref frame);
        Assert.False(frame.PointerDown);
        input.Pointer(false, new(500, 300), ref frame);
        input.Pointer(true, new(500, 300), ref frame);
        Assert.True(frame.PointerDown);
    }

    // Hold the mouse to run, drag, Esc, let go over Quit (or Resume): the drag presses neither.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_held_through_the_pause_presses_no_pause_button_where_it_is_let_go(bool quit)
    {
        var over = quit ? PauseScreen.Choice.Quit : PauseScreen.Choice.Resume;
        const int w = 540, h = 960;
        var (resume, quitButton) = PauseScreen.Buttons(w, h);
        var r = quit ? quitButton : resume;
        var on = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var pointer = new PauseScreen.Pointer();
        Assert.Equal(PauseScreen.Choice.None, pointer.Update(true, new(270, 700), w, h, shown: false));  // the run's drag
        Assert.Equal(PauseScreen.Choice.None, pointer.Update(true, new(270, 500), w, h, shown: false));
        Assert.Equal(PauseScreen.Choice.None, pointer.Update(true, on, w, h, shown: true));              // Esc; over the button
        Assert.Equal(PauseScreen.Choice.None, pointer.Update(false, on, w, h, shown: true));             // let go there
        // A press that begins elsewhere on the pause screen and ends on the button clicks nothing either.
        pointer.Update(true, new(5, 5), w, h, shown: true);
        Assert.Equal(PauseScreen.Choice.None, pointer.Update(false, on, w, h, shown: true));
        // A tap on it does.
        pointer.Update(true, on, w, h, shown: true);
        Assert.Equal(over, pointer.Update(false, on, w, h, shown: true));
    }
}
