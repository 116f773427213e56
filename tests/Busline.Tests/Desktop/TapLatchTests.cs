using Busline.Desktop.Platform;

namespace Busline.Tests.Desktop;

/// <summary>
/// Clicks shorter than a frame: each frame is the window's once-a-frame button state (D down, u up)
/// followed by the raw presses (+) and releases (-) that arrived since the last frame; the game must
/// see every click once, and no click that did not happen.
/// </summary>
public sealed class TapLatchTests
{
    [Theory]
    [InlineData("u+-|u|u", "Duu")]          // pressed and let go between two frames
    [InlineData("u+-+-|u|u", "Duu")]        // two in one frame still make one click, never a held button
    [InlineData("u+|u-|u", "uDu")]          // press and release in different frames, neither seen by the window
    [InlineData("D+|D|u-", "DDu")]          // an ordinary click, seen by the window as well
    [InlineData("u+|D|u-", "uDu")]          // the raw press came before the window saw it: no extra click
    [InlineData("D+|D-|u", "DDu")]          // the raw release came before the window saw it
    [InlineData("D|u|D", "DuD")]            // no raw events (not X11): the window's state as it is
    [InlineData("u+-|D+|D", "DuD")]         // a new press right after a caught tap starts after it
    public void A_click_shorter_than_a_frame_is_seen_once(string frames, string expected)
    {
        var latch = new TapLatch();
        var watch = new MissedTapWatch();
        var seen = new System.Text.StringBuilder();
        foreach (var frame in frames.Split('|'))
        {
            var down = frame[0] == 'D';
            watch.Frame(down);
            foreach (var e in frame[1..])
            {
                if (e == '+')
                {
                    watch.RawPress(down);
                }
                else if (watch.RawRelease(down))
                {
                    latch.Tap();
                }
            }
            seen.Append(latch.Next(down) ? 'D' : 'u');
        }
        Assert.Equal(expected, seen.ToString());
    }
}
