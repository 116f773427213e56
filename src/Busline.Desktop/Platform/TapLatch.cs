namespace Busline.Desktop.Platform;

/// <summary>
/// Keeps a press that was let go again before the frame could see it. The window reports whether a
/// button is down once a frame, so a tap shorter than a frame (a quick click on a slow frame, or a
/// click sent by a tool) would never show as down. A latched tap is reported as down for one frame
/// and up for the next, so the game sees the whole click.
/// </summary>
internal sealed class TapLatch
{
    // Frames still to report before the real state shows again: at most a down and an up.
    private readonly bool[] _queued = new bool[2];
    private int _head;
    private int _count;

    /// <summary>A tap (press and release) that the frame's state does not show.</summary>
    public void Tap()
    {
        if (_count > 0)
        {
            return; // one latched tap at a time: two in one frame still make one click
        }
        _queued[0] = true;
        _queued[1] = false;
        _head = 0;
        _count = 2;
    }

    /// <summary>What to report this frame, given whether the button is really down now.</summary>
    public bool Next(bool downNow)
    {
        if (_count == 0)
        {
            return downNow;
        }
        var state = _queued[_head];
        _head++;
        _count--;
        return state;
    }
}

/// <summary>
/// Tells from the raw button events of the display and the window's own once-a-frame state whether a
/// press came and went unseen: a raw press and its release with the window never showing the button
/// down in between.
/// </summary>
internal sealed class MissedTapWatch
{
    private bool _rawDown;
    private bool _shown;

    /// <summary>The window's state this frame (read before the raw events of the frame are handed in).</summary>
    public void Frame(bool windowDown)
    {
        if (windowDown)
        {
            _shown = true;
        }
    }

    public void RawPress(bool windowDown)
    {
        _rawDown = true;
        _shown = windowDown;
    }

    /// <summary>True when the press that this release ends was never seen by the window.</summary>
    public bool RawRelease(bool windowDown)
    {
        var missed = _rawDown && !_shown && !windowDown;
        _rawDown = false;
        _shown = false;
        return missed;
    }
}
