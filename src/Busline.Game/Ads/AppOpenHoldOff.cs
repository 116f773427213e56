using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Ads;

/// <summary>What the app-open ad offers the other full-screen ads: a short hold-off after they show.</summary>
public interface IAppOpenHoldOff
{
    /// <summary>Marks a full-screen ad as showing; the mark clears itself a moment later.</summary>
    void ResetAppopen();
}

/// <summary>
/// How interstitials and rewarded videos keep the app-open ad quiet while they are on the screen and right
/// after: they ask the run's app-open component (<see cref="AdmobAppOpenAd.Instance"/>); with none, the
/// hold-off is skipped.
/// </summary>
public static class AppOpenHoldOff
{
    /// <summary>Stands in for the app-open component when set (tests); null asks the run's component.</summary>
    public static IAppOpenHoldOff? Current { get; set; }

    static AppOpenHoldOff() => RunStatics.Register(typeof(AppOpenHoldOff));

    /// <summary>Asks the app-open component to hold off, when there is a live one.</summary>
    public static void Hold()
    {
        var current = Current ?? AdmobAppOpenAd.Instance;
        if (current is null || current is Component { IsAlive: false })
        {
            return;
        }
        current.ResetAppopen();
    }
}
