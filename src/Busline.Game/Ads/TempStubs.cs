/*
 * Declares the ad managers and the reward callback type that the ad and bus screens call; the
 * method bodies are empty, so a call returns at once without showing or loading anything.
 */
namespace Busline.Game.Ads;
public sealed class AdsManager : Busline.Engine.Behaviour { public static AdsManager instance => null!;
 public void HideAdmobBanner_BottomLeft(){} public void HideAdmobBanner_BottomRight(){} public void ShowBanner_BottomRight(){} public void ShowBanner_BottomLeft(){} public void Show_Admob_Other(){} }
public delegate void actionRewardedCompleted();
/// <summary>
/// Live reads the instance field on each call and gives null until that field is assigned, so test
/// it before use.
/// </summary>
public sealed class MarloAdsManager : Busline.Engine.Behaviour { public static MarloAdsManager? instance; public static MarloAdsManager? Live => instance;
 public void showInterstitialAd(string p){} public void showRewardedVideoAd(){} public static void Subscribe(actionRewardedCompleted a){} public static void Unsubscribe(actionRewardedCompleted a){} }
public static class MediationAds { public static void LoadRewardedVideo(){} }
public static partial class GameConstantsX {}
