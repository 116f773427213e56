using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Parking;

/// <summary>
/// A symbol that only the view from above draws (its renderer is on <see cref="Layer"/>): it lies flat over
/// the prop it belongs to (its parent), whichever way the prop was knocked, and grows with the view's height so
/// that a small prop such as a cone stays a readable spot on the screen.
/// </summary>
public sealed class TopViewMark : Behaviour
{
    /// <summary>The layer that only the view from above draws.</summary>
    public const int Layer = 21;

    /// <summary>Every other view leaves the symbols out.</summary>
    public const int OtherViews = ~(1 << Layer);

    /// <summary>The view from above.</summary>
    public Transform? View { get; set; }

    /// <summary>The symbol's radius per metre of the view's height (about 0.0055 keeps it some 14 px across at 720 px).</summary>
    public float PerMetre { get; set; } = 0.0055f;

    /// <summary>The smallest radius, metres: close up the symbol is no smaller than the prop itself.</summary>
    public float MinRadius { get; set; } = 0.3f;

    /// <summary>How high over the prop's foot the symbol lies, metres (above the prop, so nothing hides it).</summary>
    public float Lift { get; set; } = 0.8f;

    protected override void LateUpdate()
    {
        var prop = Transform.Parent;
        if (prop is null)
        {
            return;
        }
        var height = View is null ? 0f : View.Position.Y - prop.Position.Y;
        var r = MathF.Max(MinRadius, height * PerMetre);
        Transform.Position = prop.Position + new Vector3(0, Lift, 0);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(r, r, r); // the props carry no scale of their own
    }
}
