using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Platform;

/// <summary>
/// The sound device: one stereo float stream kept full from the game's mixer. Without a device
/// (or with <c>--no-audio</c>) the mixer is moved on in silence so that sounds still end on time.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Sample frames per device buffer half: about 35 ms, enough to ride over a slow frame.</summary>
    private const int ChunkFrames = 1536;

    private readonly bool _enabled;
    private readonly float[] _buffer = new float[ChunkFrames * 2];
    private bool _tried;
    private bool _ready;
    private AudioStream _stream;

    private readonly bool _quietSoundLibrary;

    /// <param name="enabled">False leaves the sound device closed (<c>--no-audio</c>).</param>
    /// <param name="quietSoundLibrary">Keeps the system sound library's own error lines off the console.</param>
    public AudioOutput(bool enabled, bool quietSoundLibrary)
    {
        _enabled = enabled;
        _quietSoundLibrary = quietSoundLibrary;
    }

    public bool HasDevice => _ready;

    public void Feed(AudioMixer mixer, double realSeconds)
    {
        if (!_tried)
        {
            _tried = true;
            Open();
        }
        if (!_ready)
        {
            mixer.Advance(realSeconds);
            return;
        }
        // Each refill is one half of the stream's double buffer; a long frame may have used both.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer, ChunkFrames);
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
            }
        }
    }

    private void Open()
    {
        if (!_enabled)
        {
            Log.Information("Sound is off (--no-audio)");
            return;
        }
        if (_quietSoundLibrary)
        {
            AlsaMessages.Silence();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device; the game runs silently");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("No audio device; the game runs silently");
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.PlayAudioStream(_stream);
        _ready = true;
    }

    public void Dispose()
    {
        if (_ready)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _ready = false;
        }
        else if (_tried && _enabled && Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
