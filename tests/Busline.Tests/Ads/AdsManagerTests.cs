/*
 * Checks the ad facade in headless runs: which ad each operation brings up, and how long the
 * single facade object lives. One table of operations drives both the theory, which crosses it
 * with stored values of the remove-ads flag, and the test that calls them all with the mediation
 * manager gone. The remaining tests follow the accessor through scene loads, destruction of its
 * object and a second run. Each test starts its host without the ad objects and adds what it
 * needs, and reading AdsManager.instance is what creates the facade, so the point of the first
 * read matters.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Game.Scenes;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Ads;

public class AdsManagerTests
{
    // Every operation of the facade: what it asks the mediation manager for and whether removed ads stop it.
    private static readonly Dictionary<string, (Action<AdsManager> Call, ShownAdKind Asks, bool ChecksRemoved)> Operations = new()
    {
        ["ShowBanner_TopLeft"] = (a => a.ShowBanner_TopLeft(), ShownAdKind.None, true),
        ["ShowBanner_TopRight"] = (a => a.ShowBanner_TopRight(), ShownAdKind.None, true),
        ["ShowBanner_BottomLeft"] = (a => a.ShowBanner_BottomLeft(), ShownAdKind.None, true),
        ["ShowBanner_BottomRight"] = (a => a.ShowBanner_BottomRight(), ShownAdKind.None, true),
        ["HideAdmobBanner_TopLeft"] = (a => a.HideAdmobBanner_TopLeft(), ShownAdKind.None, false),
        ["HideAdmobBanner_TopRight"] = (a => a.HideAdmobBanner_TopRight(), ShownAdKind.None, false),
        ["HideAdmobBanner_BottomLeft"] = (a => a.HideAdmobBanner_BottomLeft(), ShownAdKind.None, false),
        ["HideAdmobBanner_BottomRight"] = (a => a.HideAdmobBanner_BottomRight(), ShownAdKind.None, false),
        ["DestroydmobBanner_TopLeft"] = (a => a.DestroydmobBanner_TopLeft(), ShownAdKind.None, false),
        ["DestroyAdmobBanner_TopRight"] = (a => a.DestroyAdmobBanner_TopRight(), ShownAdKind.None, false),
        ["DestroyAdmobBanner_BottomLeft"] = (a => a.DestroyAdmobBanner_BottomLeft(), ShownAdKind.None, false),
        ["DestroyAdmobBanner_BottomRight"] = (a => a.DestroyAdmobBanner_BottomRight(), ShownAdKind.None, false),
        ["InitializeAds"] = (a => a.InitializeAds(), ShownAdKind.None, false),
        ["ShowAdmobInterstitial"] = (a => a.ShowAdmobInterstitial(), ShownAdKind.Interstitial, true),
        ["Show_Admob_Other"] = (a => a.Show_Admob_Other(), ShownAdKind.Interstitial, false),
        ["Show_Other_Admob"] = (a => a.Show_Other_Admob(), ShownAdKind.Interstitial, false),
        ["ShowOtherIntertital"] = (a => a.ShowOtherIntertital(), ShownAdKind.Interstitial, true),
        ["ShowAdmobRewardVideo"] = (a => a.ShowAdmobRewardVideo(), ShownAdKind.RewardedVideo, false),
        ["ShowRewarVideo_Other_Admob"] = (a => a.ShowRewarVideo_Other_Admob(), ShownAdKind.RewardedVideo, false),
        ["ShowOtherRewardedVideo"] = (a => a.ShowOtherRewardedVideo(), ShownAdKind.RewardedVideo, false),
    };

    /// <summary>
    /// Crosses the 20 operations with four flag states, 80 cases in all. The cases carry the
    /// operation's name, not its delegate, so a failing case can be read by name and the test looks
    /// the rest up in the table.
    /// </summary>
    public static TheoryData<string, int?> OperationsByStoredFlag()
    {
        var data = new TheoryData<string, int?>();
        foreach (var name in Operations.Keys)
        {
            // Null leaves the key unwritten. The 2 shows that only exactly 1 means removed, not
            // just any value other than zero.
            foreach (var stored in new int?[] { null, 0, 1, 2 })
            {
                data.Add(name, stored);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OperationsByStoredFlag))]
    public void EachOperationAsksForItsAdUnlessItHonoursRemovedAdsAndTheyAreRemoved(string operation, int? removeAds)
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        if (removeAds is { } stored)
        {
            Prefs.SetInt(Keys.RemoveAds, stored);
        }
        // With both ads loaded beforehand, a missing ad can only come from the operation itself,
        // not from an empty network.
        AdsTestKit.StartManagerWithAdsReady(host);
        var (call, asks, checksRemoved) = Operations[operation];
        // Both counts are taken before the first read of AdsManager.instance, which adds the
        // facade's object. That is the one extra object allowed for below.
        var objectsBefore = host.Runtime.AllObjects.Count;
        var linesBefore = host.Log.Count;

        call(AdsManager.instance);
        host.Frame();

        // With the flag at 1, ShowAdmobInterstitial must show nothing, while Show_Admob_Other
        // still shows its interstitial. With null, 0 or 2, both show one.
        var expected = checksRemoved && removeAds == 1 ? ShownAdKind.None : asks;
        Assert.Equal(expected, host.Ads.ShownKind);
        // Tests what the operation asks for, not what was expected: an interstitial held back by
        // removed ads is not held to the object and log counts.
        if (asks == ShownAdKind.None)
        {
            // Banner calls leave the screen as it was and log nothing.
            Assert.Equal(objectsBefore + 1, host.Runtime.AllObjects.Count); // the facade's own object only
            Assert.Equal(linesBefore, host.Log.Count);
        }
    }

    [Fact]
    public void WithoutALiveMediationManagerEveryOperationDoesNothing()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        // The network itself is started and has ads, but no manager is there to ask it.
        var sdk = host.Ads.Mediation;
        sdk.Init("key", MediationAdUnit.Interstitial, MediationAdUnit.RewardedVideo);
        sdk.LoadInterstitial();
        sdk.LoadRewardedVideo();
        // Ads must be ready here, or the check that nothing is showing would pass merely for want
        // of an ad.
        host.Ads.MakeReady();
        var manager = MarloAdsManager.Create(GameConfig.Current.Ads);
        host.Frame();
        manager.GameObject.Destroy(); // a destroyed manager counts as none
        host.Frame();
        // Counted after the manager has run and gone, so its own load requests do not blur the
        // comparison at the end.
        var loads = host.Ads.InterstitialLoadRequests + host.Ads.RewardedVideoLoadRequests;

        foreach (var (call, _, _) in Operations.Values)
        {
            call(AdsManager.instance);
        }
        host.Frame();

        // Confirms the premise: no operation brought a manager back.
        Assert.Null(MarloAdsManager.Live);
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(loads, host.Ads.InterstitialLoadRequests + host.Ads.RewardedVideoLoadRequests);
    }

    [Fact]
    public void TheAccessorMakesOnePersistentObjectThatEveryLaterCallAndSceneUses()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        host.Frame();
        // A facade component placed in the scene by hand is not what the accessor finds.
        var stray = new GameObject("Stray").AddComponent<AdsManager>();
        // The lookup goes by object name, so this also shows that the facade's object does not
        // exist until the accessor is first read.
        Assert.Null(host.Find(AdsManager.ObjectName));

        var first = AdsManager.instance;
        Assert.NotSame(stray, first);
        Assert.Equal(AdsManager.ObjectName, first.GameObject.Name);
        Assert.True(first.GameObject.IsPersistent);
        Assert.Same(first, AdsManager.instance);
        Assert.Same(first, AdsManager.Instance);

        // Two loads in a row, so the object has to survive more than one scene change.
        host.LoadScene(SceneNames.MainMenu);
        host.LoadScene(SceneNames.Garage);
        Assert.True(first.IsAlive);
        Assert.Same(first, AdsManager.instance);
        Assert.Single(host.Runtime.AllObjects, o => o.Name == AdsManager.ObjectName);
        // The counterpart to the persistent object: the loads do clear ordinary objects, so the
        // survival above means something.
        Assert.False(stray.IsAlive);
    }

    [Fact]
    public void ADestroyedInstanceIsReplacedByANewOne()
    {
        using var dir = new TempDir();
        using var host = AdsTestKit.StartWithoutManager(dir);
        var first = AdsManager.instance;
        first.GameObject.Destroy();
        // Runs a frame after the destruction before the accessor is asked again.
        host.Frame();
        var second = AdsManager.instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        // The old object must have left the runtime too; a replacement beside a leftover would
        // count two.
        Assert.Single(host.Runtime.AllObjects, o => o.Name == AdsManager.ObjectName);
    }

    [Fact]
    public void EachRunMakesItsOwnInstance()
    {
        // Declared outside the block so the reference outlives the first host and can be compared
        // with the second run's instance.
        AdsManager first;
        using (var dir = new TempDir())
        using (var host = AdsTestKit.StartWithoutManager(dir))
        {
            first = AdsManager.instance;
        }
        using var dir2 = new TempDir();
        using var host2 = AdsTestKit.StartWithoutManager(dir2);
        var second = AdsManager.instance;
        Assert.NotSame(first, second);
        // Being a different object is not enough: the instance must also be alive in the run that
        // is going on now.
        Assert.True(second.IsAlive);
    }
}
