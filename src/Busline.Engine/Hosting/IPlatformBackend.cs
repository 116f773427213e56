namespace Busline.Engine;

/// <summary>
/// What a host provides to the frame loop: the screen, input, drawing, sound and the desktop's
/// services. The desktop program implements it with a window; the headless host simulates it.
/// </summary>
public interface IPlatformBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool FullScreen { get; set; }

    NetworkReachability Reachability { get; }

    /// <summary>Opens an address already checked to be an absolute http or https address.</summary>
    void OpenUrl(string url);

    /// <summary>Fills the input for this frame and reports focus and pause changes through <paramref name="loop"/>.</summary>
    void PollInput(InputState input, GameLoop loop);

    /// <summary>Draws the frame: the 3D view, then the canvases.</summary>
    void Render(Runtime runtime);

    /// <summary>Feeds the audio device, or moves sounds on in silence when there is none.</summary>
    void Audio(AudioMixer mixer, double realSeconds);
}
