using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The driving screens' own sounds, synthesised once per process: the bus horn and the thud of a hit.</summary>
public static class DrivingSounds
{
    private const int Rate = AudioMixer.SampleRate;
    private static readonly Lazy<AudioClip> HornClip = new(BuildHorn);
    private static readonly Lazy<AudioClip> BumpClip = new(BuildBump);

    /// <summary>A two-tone air horn that loops while held.</summary>
    public static AudioClip Horn => HornClip.Value;

    /// <summary>A dull knock with a plastic rattle: the bus touching a cone or a barrier.</summary>
    public static AudioClip Bump => BumpClip.Value;

    private static AudioClip BuildHorn()
    {
        // Two reedy tones a minor third apart; a whole number of both periods makes the loop seamless.
        const double f1 = 311.0, f2 = 370.0;
        var length = Rate / 2;
        var buf = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Rate;
            var a = Reed(f1 * t) + Reed(f2 * t);
            buf[i] = (float)(0.22 * Math.Tanh(a * 1.4));
        }
        return new AudioClip("horn", buf, Rate);
    }

    private static double Reed(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (p < 0.5 ? 4 * p - 1 : 3 - 4 * p) * 0.6 + Math.Sin(2 * Math.PI * phase * 2) * 0.25;
    }

    private static AudioClip BuildBump()
    {
        var length = Rate * 35 / 100;
        var buf = new float[length];
        var noise = new Random(7);
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)Rate;
            var body = Math.Sin(2 * Math.PI * (95 - 40 * t) * t) * Math.Exp(-t * 14);
            var rattle = (noise.NextDouble() * 2 - 1) * Math.Exp(-t * 30) * 0.35;
            buf[i] = (float)(0.55 * (body + rattle));
        }
        return new AudioClip("bump", buf, Rate);
    }
}
