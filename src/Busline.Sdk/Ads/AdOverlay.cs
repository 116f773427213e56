using System.Globalization;
using System.Numerics;
using Busline.Engine;
using static Busline.Sdk.Ads.AdUi;

namespace Busline.Sdk.Ads;

/// <summary>What a full-screen house ad shows and how it reacts.</summary>
public sealed class AdPresentation
{
    public string Title { get; init; } = "Busline — Drive the city!";

    public string Body { get; init; } = "Pick up passengers, park like a pro and paint your bus.";

    /// <summary>The corner badge: "Ad", or "Test ad" for test ads.</summary>
    public string Badge { get; init; } = "Ad";

    /// <summary>Real seconds the countdown runs; 0 ends it at once.</summary>
    public double CountdownSeconds { get; init; }

    /// <summary>The countdown's text with the whole seconds left in place of {0}: "Reward in {0}", "Close in {0}".</summary>
    public string CountdownFormat { get; init; } = "Close in {0}";

    /// <summary>The countdown's text once it has run out ("Reward earned"); empty hides it.</summary>
    public string CountdownDoneText { get; init; } = string.Empty;

    /// <summary>The ad's picture; null shows the house picture.</summary>
    public Texture2D? Picture { get; init; }

    /// <summary>The advertised app's icon; with it the card shows the icon and an install button beside the texts.</summary>
    public Texture2D? Icon { get; init; }

    /// <summary>The install button's text ("INSTALL", "PLAY").</summary>
    public string CallToAction { get; init; } = "INSTALL";

    /// <summary>The close button's text ("Close", "Continue to app").</summary>
    public string CloseLabel { get; init; } = "Close";

    /// <summary>The close button is there from the start (a video that may be skipped) rather than after the countdown.</summary>
    public bool CloseDuringCountdown { get; init; }

    /// <summary>The player pressed the picture.</summary>
    public Action? Clicked { get; init; }

    /// <summary>The player pressed the close button.</summary>
    public Action? CloseRequested { get; init; }

    /// <summary>The countdown ran out (the video played to its end).</summary>
    public Action? CountdownEnded { get; init; }
}

/// <summary>
/// The full-screen layer on which the ad network draws its ads: a persistent canvas above every scene
/// with a dimmed screen, the ad's picture card, a badge, a countdown and a close button. While an ad is
/// shown the dimmed screen takes every press, so nothing of the game underneath can be pressed.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string ObjectName = "AdOverlay";

    /// <summary>Above any canvas a scene makes.</summary>
    public const int OverlaySortingOrder = 30000;

    private static readonly Color Backdrop = new(0, 0, 0, 0.88f);
    private static readonly Color CardFill = Color.Hex("#1D2B3A");
    private static readonly Color BadgeFill = Color.Hex("#F2B705");
    private static readonly Color DarkText = Color.Hex("#1D2B3A");
    private static readonly Color ButtonFill = Color.Hex("#2F4A63");
    private static readonly Color InstallFill = Color.Hex("#3BAA5C");
    private static readonly Color MutedText = new(0.80f, 0.86f, 0.92f);

    private GameObject _screen = null!;
    private Text _title = null!;
    private Text _body = null!;
    private GameObject _icon = null!;
    private Image _picture = null!;
    private GameObject _install = null!;
    private Text _installLabel = null!;
    private Text _badge = null!;
    private Text _countdown = null!;
    private Image _progress = null!;
    private GameObject _close = null!;
    private Text _closeLabel = null!;
    private AdPresentation? _shown;
    private double _left;
    private bool _countdownDone;

    /// <summary>Whether an ad covers the screen.</summary>
    public bool IsShowing => _shown is not null;

    /// <summary>Whole seconds the countdown still shows.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, _left) - 1e-6);

    /// <summary>Whether the close button can be pressed now.</summary>
    public bool CanClose => _shown is not null && _close.ActiveSelf;

    /// <summary>Whether a full-screen ad of any network covers the screen of a run (nothing is made to find out).</summary>
    public static bool IsCovering(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindService<Holder>()?.Overlay is { IsAlive: true, IsShowing: true };
    }

    /// <summary>The run's overlay if it has been made, else null.</summary>
    public static AdOverlay? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindService<Holder>()?.Overlay is { IsAlive: true } overlay ? overlay : null;
    }

    /// <summary>The run's overlay, made on first use (and made again if something destroyed it).</summary>
    public static AdOverlay ForRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var holder = runtime.GetService(static () => new Holder());
        if (holder.Overlay is not { IsAlive: true })
        {
            var go = new GameObject(ObjectName);
            go.AddComponent<Canvas>(c => c.SortingOrder = OverlaySortingOrder);
            holder.Overlay = go.AddComponent<AdOverlay>();
            holder.Overlay.Build();
            DontDestroyOnLoad(go);
        }
        return holder.Overlay;
    }

    /// <summary>Covers the screen with an ad. The countdown starts from its full length.</summary>
    public void Show(AdPresentation ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        _shown = ad;
        _left = Math.Max(0, ad.CountdownSeconds);
        _countdownDone = false;
        _title.Content = ad.Title;
        _body.Content = ad.Body;
        LayOutTexts(ad);
        _badge.Content = ad.Badge;
        _closeLabel.Content = ad.CloseLabel;
        _picture.Texture = ad.Picture ?? AdArt.HousePicture;
        var closeRect = _close.GetComponent<RectTransform>()!;
        closeRect.SizeDelta = new Vector2(Math.Max(168, 48 + ad.CloseLabel.Length * 15), closeRect.SizeDelta.Y);
        _close.SetActive(ad.CloseDuringCountdown);
        _screen.SetActive(true);
        Refresh();
        if (_left <= 0)
        {
            EndCountdown();
        }
    }

    /// <summary>Takes the ad off the screen; nothing is reported.</summary>
    public void Hide()
    {
        _shown = null;
        _screen.SetActive(false);
    }

    /// <summary>Runs the countdown to its end now.</summary>
    public void FinishCountdown()
    {
        if (_shown is not null && !_countdownDone)
        {
            _left = 0;
            EndCountdown();
        }
    }

    protected override void Update()
    {
        if (_shown is null)
        {
            return;
        }
        if (_countdownDone)
        {
            return;
        }
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 1e-6)
        {
            _left = 0;
            EndCountdown();
            return;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The network hears about a lost overlay so that the game is not left paused behind it.
        var ad = _shown;
        _shown = null;
        ad?.CloseRequested?.Invoke();
    }

    /// <summary>With an icon: icon left, texts in the middle, install button right; without: texts centred.</summary>
    private void LayOutTexts(AdPresentation ad)
    {
        var withIcon = ad.Icon is not null;
        _icon.SetActive(withIcon);
        _install.SetActive(withIcon);
        if (withIcon)
        {
            _icon.GetComponent<RawImage>()!.Texture = ad.Icon;
            _installLabel.Content = ad.CallToAction;
            _title.Alignment = TextAnchor.MiddleLeft;
            _body.Alignment = TextAnchor.UpperLeft;
            _title.Rect.Place(new Vector2(0f, 0f), new Vector2(470, 50), new Vector2(136, 112), new Vector2(0f, 0f));
            _body.Rect.Place(new Vector2(0f, 0f), new Vector2(470, 84), new Vector2(136, 24), new Vector2(0f, 0f));
        }
        else
        {
            _title.Alignment = TextAnchor.MiddleCenter;
            _body.Alignment = TextAnchor.MiddleCenter;
            _title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(780, 56), new Vector2(0, 104), new Vector2(0.5f, 0f));
            _body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(780, 70), new Vector2(0, 30), new Vector2(0.5f, 0f));
        }
    }

    private void EndCountdown()
    {
        _countdownDone = true;
        _close.SetActive(true);
        Refresh();
        _shown?.CountdownEnded?.Invoke();
    }

    private void Refresh()
    {
        if (_shown is null)
        {
            return;
        }
        var length = _shown.CountdownSeconds;
        _progress.FillAmount = length <= 0 ? 1f : (float)(1 - _left / length);
        _countdown.Content = _countdownDone
            ? _shown.CountdownDoneText
            : string.Format(CultureInfo.InvariantCulture, _shown.CountdownFormat, SecondsLeft);
    }

    private void OnPicturePressed() => _shown?.Clicked?.Invoke();

    private void OnClosePressed() => _shown?.CloseRequested?.Invoke();

    private void OnBackKey()
    {
        if (CanClose)
        {
            OnClosePressed();
        }
    }

    private void Build()
    {
        _screen = Element(GameObject, "Screen");
        RectOf(_screen).Stretch();
        var dim = _screen.AddComponent<Image>(i => i.Color = Backdrop);
        dim.RaycastTarget = true;

        var card = Rounded(_screen, "Card", CardFill);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(840, 560), new Vector2(0, -16));
        var picture = Element(card.GameObject, "Picture");
        RectOf(picture).Place(new Vector2(0.5f, 1f), new Vector2(800, 360), new Vector2(0, -20), new Vector2(0.5f, 1f));
        var pictureImage = picture.AddComponent<Image>(i => i.Texture = AdArt.HousePicture);
        _picture = pictureImage;
        picture.AddComponent<Button>(b => b.TargetGraphic = pictureImage).OnClick.Add(OnPicturePressed);
        var track = Element(picture, "ProgressTrack");
        RectOf(track).Place(new Vector2(0.5f, 0f), new Vector2(800, 8), Vector2.Zero, new Vector2(0.5f, 0f));
        track.AddComponent<Image>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.45f);
            i.RaycastTarget = false;
        });
        var bar = Element(track, "Progress");
        RectOf(bar).Stretch();
        _progress = bar.AddComponent<Image>(i =>
        {
            i.Color = BadgeFill;
            i.RaycastTarget = false;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0;
        });

        _title = Label(card.GameObject, "Title", 36, FontStyle.Bold, Color.White);
        _title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(780, 56), new Vector2(0, 104), new Vector2(0.5f, 0f));
        _body = Label(card.GameObject, "Body", 24, FontStyle.Normal, MutedText);
        _body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(780, 70), new Vector2(0, 30), new Vector2(0.5f, 0f));
        _icon = Element(card.GameObject, "Icon");
        RectOf(_icon).Place(new Vector2(0f, 0f), new Vector2(96, 96), new Vector2(24, 52), new Vector2(0f, 0f));
        _icon.AddComponent<RawImage>(i => i.RaycastTarget = false);
        var install = Rounded(card.GameObject, "Install", InstallFill);
        install.GameObject.AddComponent<Button>(b => b.TargetGraphic = install).OnClick.Add(OnPicturePressed);
        install.Rect.Place(new Vector2(1f, 0f), new Vector2(190, 64), new Vector2(-24, 68), new Vector2(1f, 0f));
        _installLabel = Label(install.GameObject, "Label", 26, FontStyle.Bold, Color.White);
        _install = install.GameObject;

        var badge = Rounded(_screen, "Badge", BadgeFill);
        badge.RaycastTarget = false;
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(150, 44), new Vector2(32, -28), new Vector2(0f, 1f));
        _badge = Label(badge.GameObject, "Label", 20, FontStyle.Bold, DarkText);
        _badge.Rect.Stretch();

        _countdown = Label(_screen, "Countdown", 28, FontStyle.Bold, Color.White);
        _countdown.Alignment = TextAnchor.MiddleRight;
        _countdown.ShadowColor = new Color(0, 0, 0, 0.6f);
        _countdown.Rect.Place(new Vector2(1f, 1f), new Vector2(320, 72), new Vector2(-212, -20), new Vector2(1f, 1f));

        var close = Rounded(_screen, "CloseButton", ButtonFill);
        close.Rect.Place(new Vector2(1f, 1f), new Vector2(168, 72), new Vector2(-28, -20), new Vector2(1f, 1f));
        close.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = close;
            b.BackKey = true; // Escape closes the ad once it may be closed
        }).OnClick.Add(OnClosePressed);
        _closeLabel = Label(close.GameObject, "Label", 28, FontStyle.Bold, Color.White);
        _closeLabel.Content = "Close";
        _closeLabel.Rect.Stretch();
        _close = close.GameObject;

        // The back key (Escape, the gamepad's Back) belongs to the ad while it is up, as on a phone: it
        // leaves the ad once the close button is there and does nothing before; the screen under the ad
        // never hears it. The engine presses the topmost back-key button; this one sits in a corner.
        var back = Element(_screen, "BackKey");
        RectOf(back).Place(Vector2.Zero, new Vector2(4, 4), Vector2.Zero, Vector2.Zero);
        var backTarget = back.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        back.AddComponent<Button>(b =>
        {
            b.TargetGraphic = backTarget;
            b.BackKey = true;
        }).OnClick.Add(OnBackKey);

        _screen.SetActive(false);
    }

    private sealed class Holder
    {
        public AdOverlay? Overlay;
    }
}
