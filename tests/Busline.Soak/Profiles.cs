using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Soak;

/// <summary>The data folders the monkey starts from.</summary>
internal static class Profiles
{
    /// <summary>Balances near the top of their range: a purchase or a refill must not wrap them round.</summary>
    public const int LargeBalance = int.MaxValue - 1_000;

    /// <summary>A settings file of a player who has everything: every level of both careers, the parking career, every paint and bus, large balances.</summary>
    public static void WriteUnlocked(string dir)
    {
        var store = new JsonFileStore(dir);
        void Int(string key, int value) => store.Set(key, SettingValue.FromInt(value));
        Int(Keys.Permission, 1);
        Int(Keys.Sound, 1);
        for (var n = 1; n <= Careers.BusLevels; n++)
        {
            Int(Keys.Level(n), 1);
        }
        for (var n = 1; n <= Careers.ParkingLevels; n++)
        {
            Int(Keys.NewLevel(n), 1);
        }
        Int(Keys.ParkingMode, 1);
        foreach (var key in new[] { Keys.Bus2Unlocked, Keys.Bus3Unlocked, Keys.Bus4Unlocked, Keys.Bus5Unlocked, Keys.Bus1, Keys.Bus2, Keys.Bus3, Keys.Bus4 })
        {
            Int(key, 1);
        }
        Int(Keys.BusColor, 4);
        Int(Keys.Coins, LargeBalance);
        Int(Keys.TotalCoins, LargeBalance);
        store.Flush();
    }

    /// <summary>
    /// What no amount of play may do to the saved progress: a balance below zero (a purchase the player could
    /// not afford, or one that wrapped round), or an unlocked level, paint, bus or career locked again.
    /// </summary>
    public static void CheckProgress(SettingsStore store, string profile, List<string> faults)
    {
        int Int(string key) => store.TryGet(key, out var v) && v.Type == SettingType.Int ? v.Int : 0;
        foreach (var key in new[] { Keys.Coins, Keys.TotalCoins })
        {
            if (Int(key) < 0)
            {
                faults.Add($"the balance {key} ended at {Int(key)}");
            }
        }
        if (profile != "unlocked")
        {
            return;
        }
        var unlocks = Enumerable.Range(1, Careers.BusLevels).Select(Keys.Level)
            .Concat(Enumerable.Range(1, Careers.ParkingLevels).Select(Keys.NewLevel))
            .Concat([Keys.ParkingMode, Keys.Bus2Unlocked, Keys.Bus3Unlocked, Keys.Bus4Unlocked, Keys.Bus5Unlocked, Keys.Bus1, Keys.Bus2, Keys.Bus3, Keys.Bus4]);
        var lost = unlocks.Where(k => Int(k) != 1).ToList();
        if (lost.Count > 0)
        {
            faults.Add($"progress was taken away: {string.Join(", ", lost)} no longer 1");
        }
    }
}
