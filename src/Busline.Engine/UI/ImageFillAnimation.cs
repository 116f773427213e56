using System.Globalization;

namespace Busline.Engine;

/// <summary>
/// Fills an image from empty to full over a duration while enabled, and shows the percentage on a
/// label. Loading bars use it; switching it on starts the fill.
/// </summary>
public sealed class ImageFillAnimation : Behaviour
{
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private float _elapsed;

    public Image? Target { get; set; }

    public Text? PercentLabel { get; set; }

    /// <summary>Seconds from empty to full.</summary>
    public float Duration { get; set; } = 4f;

    /// <summary>Fill in real time, so the bar moves while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Eases the fill so the bar starts quickly and settles at the end.</summary>
    public bool Ease { get; set; } = true;

    /// <summary>A group made visible while the fill runs and hidden while it is switched off.</summary>
    public CanvasGroup? Reveal { get; set; }

    protected internal override void OnEnable()
    {
        if (Reveal is not null)
        {
            Reveal.Alpha = 1;
        }
    }

    protected internal override void OnDisable()
    {
        if (Reveal is not null)
        {
            Reveal.Alpha = 0;
        }
    }

    public float Progress => Duration <= 0 ? 1 : Math.Clamp(_elapsed / Duration, 0, 1);

    protected internal override void Update()
    {
        _elapsed += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = Progress;
        var shown = Ease ? 1 - (1 - t) * (1 - t) : t;
        if (Target is not null)
        {
            Target.FillAmount = shown;
        }
        if (PercentLabel is not null)
        {
            PercentLabel.Content = Percents[(int)MathF.Round(shown * 100)];
        }
    }
}
