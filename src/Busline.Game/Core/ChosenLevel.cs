using Busline.Engine;

namespace Busline.Game.Core;

/// <summary>
/// The level of each career being played, numbered from 1 (0 until one is chosen): the level screens set it,
/// the level scenes read it. It lives for the run.
/// </summary>
public static class ChosenLevel
{
    /// <summary>The bus level being played.</summary>
    public static int Bus;

    /// <summary>The parking level being played.</summary>
    public static int Parking;

    /// <summary>Chooses bus level <paramref name="level"/> as its level screen does: for this run and, as "CurrentLevels", in the store.</summary>
    public static void ChooseBus(int level)
    {
        Bus = level;
        Prefs.SetInt(Keys.CurrentLevels, level);
    }

    static ChosenLevel() => RunStatics.Register(typeof(ChosenLevel));
}
