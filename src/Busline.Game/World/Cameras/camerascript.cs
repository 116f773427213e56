using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A three-view camera button: the first frame shows the first of <see cref="Allcameras"/>; each press hides
/// the view shown and shows the next of the first three (0, 1, 2, 0 …), whatever the array's length.
/// </summary>
public sealed class camerascript : Behaviour
{
    public GameObject?[] Allcameras = [];

    private int i;

    /// <summary>The view shown, 0 to 2.</summary>
    public int Index => i;

    protected override void Start() => At(i)?.SetActive(true);

    /// <summary>The camera button.</summary>
    public void camerabtn()
    {
        At(i)?.SetActive(false);
        i = i + 1 > 2 ? 0 : i + 1;
        At(i)?.SetActive(true);
    }

    // Fewer than three cameras: a missing view is skipped over (nothing to show).
    private GameObject? At(int k) => k < Allcameras.Length ? Allcameras[k] : null;
}
