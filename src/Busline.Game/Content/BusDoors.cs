using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The bus doors' opening clip: both leaves swing out over a second and a half.</summary>
public static class BusDoors
{
    public const string OpenClipName = "DoorOpen";
    public const float OpenSeconds = 1.5f;

    /// <summary>The clip that opens a door (play it backwards to close).</summary>
    public static AnimationClip OpenClip()
        => new AnimationClip(OpenClipName, OpenSeconds)
            .Rotation("LeafFront", (0, Vector3.Zero), (OpenSeconds, new Vector3(0, -BusModel.DoorOpenAngle, 0)))
            .Rotation("LeafRear", (0, Vector3.Zero), (OpenSeconds, new Vector3(0, BusModel.DoorOpenAngle, 0)));

    /// <summary>Gives each door of a bus its opening clip, not playing until asked.</summary>
    public static void Animate(BusParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        foreach (var door in parts.Doors)
        {
            door.AddComponent<Animation>(a =>
            {
                a.AddClip(OpenClip());
                a.PlayAutomatically = false;
            });
        }
    }
}
