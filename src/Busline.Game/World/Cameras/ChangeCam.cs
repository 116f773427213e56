using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The camera button of the driving screens: each press shows the next of four views in turn,
/// <see cref="mainCam"/> → <see cref="cam1"/> → <see cref="cam2"/> → <see cref="cam3"/> → <see cref="mainCam"/>, and
/// hides the others. A view counts as shown while its object and all its parents are active; when none is,
/// the button does nothing. The C key does the same while the game runs.
/// </summary>
public sealed class ChangeCam : Behaviour
{
    public GameObject? mainCam, cam1, cam2, cam3;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C) && Time.TimeScale > 0)
        {
            CameraChanging();
        }
    }

    /// <summary>The camera button.</summary>
    public void CameraChanging()
    {
        if (On(mainCam))
        {
            Set(mainCam, false);
            Set(cam1, true);
            Set(cam2, false);
            Set(cam3, false);
        }
        else if (On(cam1))
        {
            Set(mainCam, false);
            Set(cam1, false);
            Set(cam2, true);
            Set(cam3, false);
        }
        else if (On(cam2))
        {
            Set(mainCam, false);
            Set(cam1, false);
            Set(cam2, false);
            Set(cam3, true);
        }
        else if (On(cam3))
        {
            Set(mainCam, true);
            Set(cam1, false);
            Set(cam2, false);
            Set(cam3, false);
        }
    }

    /// <summary>The view shown: 0 for <see cref="mainCam"/> to 3 for <see cref="cam3"/>, or -1 for none.</summary>
    public int Current => On(mainCam) ? 0 : On(cam1) ? 1 : On(cam2) ? 2 : On(cam3) ? 3 : -1;

    private static bool On(GameObject? go) => go is { ActiveInHierarchy: true };

    private static void Set(GameObject? go, bool on) => go?.SetActive(on);
}
