using Busline.Engine;

namespace Busline.Game.Core;

/// <summary>The stored sound switch and how screens apply it.</summary>
public static class SoundSetting
{
    /// <summary>
    /// Applies the stored "Sound" to the master volume: 0 silences, 1 turns sound on, anything else
    /// leaves the volume as it is. The global audio pause is never touched.
    /// </summary>
    public static void Apply()
    {
        var sound = Prefs.GetInt(Keys.Sound);
        if (sound == 0)
        {
            AudioListener.Volume = 0;
        }
        else if (sound == 1)
        {
            AudioListener.Volume = 1;
        }
    }
}
