namespace Busline.Engine;

/// <summary>A sound as PCM samples: mono or interleaved stereo floats in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.SampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        }
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one per channel set).</summary>
    public int Frames => Samples.Length / Channels;

    public float Length => (float)Frames / SampleRate;
}

/// <summary>Plays a clip: looped music, engine hum, one-shot clicks.</summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new(4);

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed; 1 is normal. Engine sounds raise it with rpm.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>Whether the clip is playing (paused sources and hidden objects count as not playing).</summary>
    public bool IsPlaying => _playing && !_paused && IsActiveAndEnabled;

    /// <summary>Playback position in seconds.</summary>
    public float TimeSeconds
    {
        get => Clip is null ? 0 : (float)(_position / Clip.SampleRate);
        set => _position = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length) * Clip.SampleRate;
    }

    private bool _playing;
    private bool _paused;
    private double _position;

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnEnable() => AudioMixer.Current?.Register(this);

    protected internal override void OnDisable() => AudioMixer.Current?.Unregister(this);

    public void Play()
    {
        _playing = Clip is not null;
        _paused = false;
        _position = 0;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public void Pause() => _paused = true;

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is not null && _oneShots.Count < 8)
        {
            _oneShots.Add(new OneShot { Clip = clip, Volume = volumeScale });
        }
    }

    /// <summary>Adds this source's next samples into an interleaved stereo buffer.</summary>
    internal void MixInto(Span<float> stereo, int frames, int outputRate, float master)
    {
        var gain = Mute ? 0f : Volume * master;
        if (_playing && !_paused && Clip is not null)
        {
            _playing = MixClip(Clip, ref _position, Pitch, Loop, gain, stereo, frames, outputRate);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            var alive = MixClip(s.Clip, ref s.Position, Pitch, false, gain * s.Volume, stereo, frames, outputRate);
            if (alive)
            {
                _oneShots[i] = s;
            }
            else
            {
                _oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>Moves playback on without producing sound (no audio device, or a headless run).</summary>
    internal void Advance(double seconds)
    {
        if (_playing && !_paused && Clip is not null)
        {
            _position += seconds * Clip.SampleRate * Pitch;
            if (_position >= Clip.Frames)
            {
                if (Loop && Clip.Frames > 0)
                {
                    _position %= Clip.Frames;
                }
                else
                {
                    _playing = false;
                    _position = 0;
                }
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Position += seconds * s.Clip.SampleRate * Pitch;
            if (s.Position >= s.Clip.Frames)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = s;
            }
        }
    }

    private static bool MixClip(AudioClip clip, ref double pos, float pitch, bool loop, float gain, Span<float> stereo, int frames, int outputRate)
    {
        var step = (double)clip.SampleRate / outputRate * Math.Max(0.01f, pitch);
        var data = clip.Samples;
        var n = clip.Frames;
        if (n == 0)
        {
            return false;
        }
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    pos = 0;
                    return false;
                }
                pos %= n;
            }
            var i0 = (int)pos;
            var i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            var t = (float)(pos - i0);
            float l, r;
            if (clip.Channels == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
            }
            stereo[f * 2] += l * gain;
            stereo[f * 2 + 1] += r * gain;
            pos += step;
        }
        return true;
    }

    private struct OneShot
    {
        public AudioClip Clip;
        public float Volume;
        public double Position;
    }
}

/// <summary>The global listener: master volume (0 or 1 in this game) and the global audio pause.</summary>
public static class AudioListener
{
    private static AudioMixer M => Runtime.Require().Audio;

    public static float Volume
    {
        get => M.MasterVolume;
        set => M.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    public static bool Pause
    {
        get => M.Paused;
        set => M.Paused = value;
    }
}

/// <summary>Mixes every playing source into one stereo stream for the platform's audio device.</summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    private readonly List<AudioSource> _sources = new(16);

    internal static AudioMixer? Current => Runtime.Current?.Audio;

    public float MasterVolume { get; internal set; } = 1f;

    public bool Paused { get; internal set; }

    public int SourceCount => _sources.Count;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s))
        {
            _sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Fills an interleaved stereo buffer with the next <paramref name="frames"/> sample frames.</summary>
    public void Mix(Span<float> stereo, int frames)
    {
        stereo[..(frames * 2)].Clear();
        if (Paused)
        {
            return;
        }
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].MixInto(stereo, frames, SampleRate, MasterVolume);
        }
        for (var i = 0; i < frames * 2; i++)
        {
            // Soft limit so that several loud sources never clip harshly.
            var x = stereo[i];
            stereo[i] = x / (1f + MathF.Abs(x) * 0.25f);
        }
    }

    /// <summary>Moves every source on by real time without sound (no device).</summary>
    public void Advance(double seconds)
    {
        if (Paused)
        {
            return;
        }
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Advance(seconds);
        }
    }
}
