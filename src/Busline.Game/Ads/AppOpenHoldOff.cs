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
/// Where the single app-open ad component makes itself known, so that interstitials and rewarded videos
/// can keep it quiet while they are on the screen and right after. Nothing is registered while the game
/// has no app-open ad; the hold-off is then skipped.
/// </summary>
public static class AppOpenHoldOff
{
    /// <summary>The app-open component of the run, or null.</summary>
    public static IAppOpenHoldOff? Current { get; set; }

    static AppOpenHoldOff() => RunStatics.Register(typeof(AppOpenHoldOff));

    /// <summary>Asks the app-open component to hold off, when there is a live one.</summary>
    public static void Hold()
    {
        var current = Current;
        if (current is null || current is Component { IsAlive: false })
        {
            return;
        }
        current.ResetAppopen();
    }
}
