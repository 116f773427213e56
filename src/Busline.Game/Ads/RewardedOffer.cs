using Busline.Engine;
using Busline.Sdk.Ads;

namespace Busline.Game.Ads;

/// <summary>
/// A screen that offers a reward for watching a video. While its object is shown it is subscribed to
/// <see cref="MarloAdsManager.onRewardedVideoCompleteEvent"/>; when hidden it unsubscribes, so a screen
/// closed before the video ends gets nothing. Its button calls <see cref="RequestRewardedVideo"/>; the
/// reward runs in <see cref="RewardedVideoCompleted"/> and nothing else tells the screen how the video went.
/// A screen that overrides <c>OnEnable</c> or <c>OnDisable</c> calls the base hook.
/// </summary>
public abstract class RewardedOffer : Behaviour
{
    private actionRewardedCompleted? _handler;
    private MarloAdsManager? _subscribedTo;

    /// <summary>The reward, run when a video is watched to its end while this screen is shown.</summary>
    protected abstract void RewardedVideoCompleted();

    /// <summary>Asks the mediation manager for a rewarded video; nothing happens without one.</summary>
    protected static void RequestRewardedVideo() => MarloAdsManager.Live?.showRewardedVideoAd();

    /// <summary>Asks the network to have a rewarded video ready (screens do this on their first frame).</summary>
    protected static void LoadRewardedVideo() => MediationSdk.Current.LoadRewardedVideo();

    protected override void OnEnable()
    {
        if (MarloAdsManager.Live is not { } manager)
        {
            return;
        }
        _handler ??= RewardedVideoCompleted;
        manager.onRewardedVideoCompleteEvent += _handler;
        _subscribedTo = manager;
    }

    protected override void OnDisable()
    {
        if (_subscribedTo is { } manager && _handler is not null)
        {
            manager.onRewardedVideoCompleteEvent -= _handler;
        }
        _subscribedTo = null;
    }
}
