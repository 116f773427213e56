using Busline.Engine;

namespace Busline.Game.World;

/// <summary>Turns its object to face the main camera each frame (a sign or marker that always reads).</summary>
public sealed class camer : Behaviour
{
    private GameObject? cameraobject;

    protected override void Start() => cameraobject = GameObject.FindWithTag(Tags.MainCamera);

    protected override void Update()
    {
        if (cameraobject is not null)
        {
            Transform.LookAt(cameraobject.Transform.Position);
        }
    }
}

/// <summary>Turns its object to face a target each frame.</summary>
public sealed class cameraTaregt : Behaviour
{
    public Transform? tragetPlayer;

    protected override void Update()
    {
        if (tragetPlayer is not null)
        {
            Transform.LookAt(tragetPlayer.Position);
        }
    }
}

/// <summary>Marks a wheel-side camera; it has no behaviour of its own.</summary>
public sealed class WheelCamera : Behaviour
{
}
