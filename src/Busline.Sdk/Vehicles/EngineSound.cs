using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>
/// The engine hum the vehicle controller plays when the game gives it no clip of its own: a one-second loop
/// of a low diesel drone (a 30 Hz firing note with its harmonics and a slow throb), made once per process.
/// The controller raises its pitch with the engine's revolutions.
/// </summary>
public static class EngineSound
{
    private static readonly Lazy<AudioClip> s_hum = new(MakeHum);

    /// <summary>The synthesised engine hum (mono, looping cleanly).</summary>
    public static AudioClip Hum => s_hum.Value;

    private static AudioClip MakeHum()
    {
        const int rate = AudioMixer.SampleRate;
        var samples = new float[rate];
        // Whole cycles per second only, so the loop has no seam.
        ReadOnlySpan<(float Hz, float Gain)> partials = [(30f, 0.5f), (60f, 0.32f), (90f, 0.2f), (120f, 0.12f), (180f, 0.06f), (240f, 0.03f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            var v = 0f;
            foreach (var (hz, gain) in partials)
            {
                v += gain * MathF.Sin(2f * MathF.PI * hz * t);
            }
            // A slow throb of the cylinders (4 per second), and a little roughness.
            var throb = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 4f * t);
            var rough = 0.04f * MathF.Sin(2f * MathF.PI * 337f * t) * MathF.Sin(2f * MathF.PI * 7f * t);
            samples[i] = Math.Clamp((v * throb + rough) * 0.55f, -1f, 1f);
        }
        return new AudioClip("engine-hum", samples, rate, 1);
    }
}
