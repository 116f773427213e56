/*
 * Synthesises the background music and a button click as sample buffers, with no audio files. Each
 * clip is built when its property is first read, then kept. The music builder places notes by time
 * in seconds and mixes them through AddNote and AddNoise, which add to the buffer, so layers can
 * overlap in any order. The loop crossfade must come after all of them, because it works on the
 * finished mix.
 */
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The game's sounds, synthesised once per process.</summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> Music = new(BuildMusicLoop);
    private static readonly Lazy<AudioClip> ClickClip = new(BuildClick);

    /// <summary>The background music: a relaxed, loopable city groove.</summary>
    public static AudioClip MusicLoop => Music.Value;

    /// <summary>A soft click for buttons.</summary>
    public static AudioClip Click => ClickClip.Value;

    private const int Rate = AudioMixer.SampleRate;

    private static AudioClip BuildMusicLoop()
    {
        const double bpm = 96;
        const double beat = 60.0 / bpm;
        const int bars = 8;
        // Eight bars of four beats at 0.625 s make 20 s.
        var length = (int)(bars * 4 * beat * Rate);
        var buf = new float[length];
        // I–vi–IV–V in C, twice; MIDI note numbers of chord roots.
        int[] roots = [48, 45, 41, 43, 48, 45, 41, 43];
        // Semitones above the bar's root: a middle value of 4 makes a major chord, 3 a minor one.
        // There must be one entry per bar, as in roots.
        int[][] chords = [[0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7]];
        // One entry per half beat, eight to a bar, so 64 entries fill the eight bars; -1 is a
        // rest.
        int[] melody = [72, 74, 76, 79, 76, 74, 72, -1, 69, 72, 74, 72, 69, -1, 67, -1,
                        65, 69, 72, 74, 72, 69, 65, -1, 67, 71, 74, 71, 67, 69, 71, -1,
                        76, 79, 81, 79, 76, 74, 72, -1, 72, 74, 76, 74, 72, 69, 67, -1,
                        69, 72, 77, 76, 74, 72, 69, -1, 71, 74, 79, 77, 74, 71, 67, -1];
        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 4 * beat;
            // Pad chord: soft triangle voices held for the bar.
            foreach (var interval in chords[bar])
            {
                AddNote(buf, barStart, 4 * beat, Midi(roots[bar] + 12 + interval), 0.045, Wave.Triangle, attack: 0.25, release: 0.4);
            }
            // Bass on beats 1 and 3, with a passing note on the "and" of 4.
            AddNote(buf, barStart, beat * 1.5, Midi(roots[bar] - 12), 0.16, Wave.Sine, attack: 0.01, release: 0.15);
            AddNote(buf, barStart + 2 * beat, beat * 1.5, Midi(roots[bar] - 12), 0.14, Wave.Sine, attack: 0.01, release: 0.15);
            // Five below the root is seven above the bass note, its fifth: 43 over 36 in the first
            // bar.
            AddNote(buf, barStart + 3.5 * beat, beat * 0.5, Midi(roots[bar] - 5), 0.1, Wave.Sine, attack: 0.01, release: 0.08);
            // Light hi-hat ticks on off-beats.
            for (var i = 0; i < 4; i++)
            {
                AddNoise(buf, barStart + (i + 0.5) * beat, 0.05, 0.035);
            }
        }
        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] > 0)
            {
                AddNote(buf, i * beat * 0.5, beat * 0.45, Midi(melody[i]), 0.07, Wave.Square, attack: 0.01, release: 0.12);
            }
        }
        // A short crossfade of the tail into the head keeps the loop seamless.
        var fade = Rate / 20;
        for (var i = 0; i < fade; i++)
        {
            var t = i / (float)fade;
            // At i = 0 the head takes the tail's first sample, which directly follows the last
            // sample kept after the trim, so the wrap is continuous. The tail is then cut, leaving
            // 19.95 s.
            buf[i] = buf[i] * t + buf[length - fade + i] * (1 - t);
        }
        Array.Resize(ref buf, length - fade);
        return new AudioClip("music-loop", buf, Rate);
    }

    private static AudioClip BuildClick()
    {
        var n = Rate / 25;
        var buf = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // Decays to about 3% by the end of the 40 ms buffer, so the cut-off is barely heard.
            var env = Math.Exp(-t * 90);
            buf[i] = (float)(Math.Sin(2 * Math.PI * 1800 * t) * env * 0.35 + Math.Sin(2 * Math.PI * 900 * t) * env * 0.2);
        }
        return new AudioClip("click", buf, Rate);
    }

    private enum Wave
    {
        Sine,
        Triangle,
        Square,
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 notes double the frequency, so 81 gives 880.
    /// </summary>
    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// The release is added after the duration: a 2.5 s pad with 0.4 s release sounds for 2.9 s and
    /// runs into the next bar. Samples past the buffer's end are dropped. The start must not be
    /// negative, as only the upper end is checked.
    /// </summary>
    private static void AddNote(float[] buf, double start, double duration, double freq, double gain, Wave wave, double attack, double release)
    {
        var s0 = (int)(start * Rate);
        var total = (int)((duration + release) * Rate);
        for (var i = 0; i < total && s0 + i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var env = t < attack ? t / attack : t > duration ? Math.Max(0, 1 - (t - duration) / release) : 1.0;
            var phase = freq * t % 1.0;
            // Each shape stays within -1 to 1, so gain is the note's peak. Square falls to the
            // last arm, where 0.6 of square and 0.4 of sine soften the tone.
            var v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                _ => (phase < 0.5 ? 1 : -1) * 0.6 + Math.Sin(2 * Math.PI * phase) * 0.4,
            };
            buf[s0 + i] += (float)(v * env * gain);
        }
    }

    private static void AddNoise(float[] buf, double start, double duration, double gain)
    {
        // Seeding from the start time makes every build produce the same ticks.
        var rng = new Random((int)(start * 1000));
        var s0 = (int)(start * Rate);
        var n = (int)(duration * Rate);
        var last = 0.0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var white = rng.NextDouble() * 2 - 1;
            var high = white - last; // crude high-pass for a crisp tick
            last = white;
            buf[s0 + i] += (float)(high * gain * Math.Exp(-i / (double)Rate * 60));
        }
    }
}
