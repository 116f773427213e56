using System.Globalization;

namespace Busline.Game.Core;

/// <summary>
/// Every key the game keeps in the settings store. Texts are exact (case matters); reads of an absent
/// key give 0, 0.0 or the empty string.
/// </summary>
public static class Keys
{
    // Progress and choices
    public const string Permission = "permission";
    public const string Sound = "Sound";
    public const string CurrentLevels = "CurrentLevels";
    public const string LevelPrefix = "level";
    public const string NewLevelPrefix = "NewLevel";
    public const string ParkingMode = "ParkingMode";
    public const string BusColor = "busColor";
    public const string Bus2Unlocked = "bus2Unlocked";
    public const string Bus3Unlocked = "bus3Unlocked";
    public const string Bus4Unlocked = "bus4Unlocked";
    public const string Bus5Unlocked = "bus5Unlocked";
    public const string Coins = "coins";
    public const string Bus1 = "Bus1";
    public const string Bus2 = "Bus2";
    public const string Bus3 = "Bus3";
    public const string Bus4 = "Bus4";
    public const string TotalCoins = "TotalCoins";
    public const string Canvas1 = "canvas1";
    public const string Canvas2 = "canvas2";
    public const string Canvas3 = "canvas3";
    public const string Levels = "levels";
    public const string Player = "player";
    public const string RemoveAds = "RemoveAds";

    /// <summary>The player's ad-consent choice, read by the plugin's app-open ad (2 = personalised ads allowed).</summary>
    public const string ConsentValue = "ConsentValue";

    // Written and never acted on
    public const string LevelOpens = "LevelOpens";
    public const string CurrentLevels2 = "CurrentLevels2";
    public const string VehicleNo = "VehicleNo";
    public const string Red = "red";
    public const string Green = "green";
    public const string Yellow = "yellow";
    public const string Cray = "cray";
    public const string Blu = "blu";

    /// <summary>The paint unlock keys for paints 1 to 4 (paint 0 is always open).</summary>
    public static readonly string[] PaintUnlocks = [Bus2Unlocked, Bus3Unlocked, Bus4Unlocked, Bus5Unlocked];

    /// <summary>The garage's bought flags for buses 1 to 4.</summary>
    public static readonly string[] GarageBuses = [Bus1, Bus2, Bus3, Bus4];

    /// <summary>The five colour-button keys, in the order of the paints.</summary>
    public static readonly string[] ColourButtons = [Red, Green, Yellow, Cray, Blu];

    /// <summary>"level" followed by N: bus level N has been completed.</summary>
    public static string Level(int n) => LevelPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"NewLevel" followed by N: parking level N has been completed.</summary>
    public static string NewLevel(int n) => NewLevelPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The on-screen control layout: positions, flags, defaults, transparency and scale of control k.</summary>
    public static class Layout
    {
        public const string Reset = "Reset";
        public const string Choice = "Choice";

        // Built once: the editor and the driving screens read and write these keys every frame.
        private static readonly string[] Xs = Make(k => "ButtonX" + k);
        private static readonly string[] Ys = Make(k => "ButtonY" + k);
        private static readonly string[] Zs = Make(k => "ButtonZ" + k);
        private static readonly string[] Saveds = Make(k => "ButtonX" + k + k);
        private static readonly string[] DefaultXs = Make(k => "ButtonRX" + k);
        private static readonly string[] DefaultYs = Make(k => "ButtonRY" + k);
        private static readonly string[] DefaultZs = Make(k => "ButtonRZ" + k);
        private static readonly string[] Alphas = Make(k => "t" + k);
        private static readonly string[] AlphaSaveds = Make(k => "t" + k + k);
        private static readonly string[] Scales = Make(k => "s" + k);
        private static readonly string[] ScaleSaveds = Make(k => "s" + k + k);

        public static string X(int k) => Xs[D(k)];
        public static string Y(int k) => Ys[D(k)];
        public static string Z(int k) => Zs[D(k)];
        public static string Saved(int k) => Saveds[D(k)];
        public static string DefaultX(int k) => DefaultXs[D(k)];
        public static string DefaultY(int k) => DefaultYs[D(k)];
        public static string DefaultZ(int k) => DefaultZs[D(k)];
        public static string Alpha(int k) => Alphas[D(k)];
        public static string AlphaSaved(int k) => AlphaSaveds[D(k)];
        public static string Scale(int k) => Scales[D(k)];
        public static string ScaleSaved(int k) => ScaleSaveds[D(k)];

        private static string[] Make(Func<string, string> key) =>
            Enumerable.Range(0, 10).Select(k => key(k.ToString(CultureInfo.InvariantCulture))).ToArray();

        private static int D(int k)
        {
            if (k is < 0 or > 9)
            {
                throw new ArgumentOutOfRangeException(nameof(k), k, "Controls are numbered 0 to 9.");
            }
            return k;
        }
    }
}
