using System.Collections;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>A level-crossing signal: while the player's bus is in its zone, its animator's "signalon" is set (the barrier comes down).</summary>
public sealed class barrierUpDown : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player))
        {
            Log.Information("PlayerSignal");
            GetComponent<Animator>()?.SetBool("signalon", true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Player))
        {
            GetComponent<Animator>()?.SetBool("signalon", false);
        }
    }
}

/// <summary>
/// The barriers' shared up/down timer: 2 s after the first frame the flag goes up for 2.5 s, then down for
/// 4.5 s, and again (up 2.5 s of every 9). Each frame the object copies the flag into <see cref="temp"/>.
/// </summary>
public sealed class topDownBarriar : Behaviour
{
    public static bool isTop;

    public bool temp;

    static topDownBarriar() => RunStatics.Register(typeof(topDownBarriar));

    protected override void Start() => StartCoroutine(loadBool());

    protected override void Update() => temp = isTop;

    private IEnumerator loadBool()
    {
        // One sequence for good, its waits made once: the timer allocates nothing while the level is played.
        var down = new WaitForSeconds(2f);
        var up = new WaitForSeconds(2.5f);
        var rest = new WaitForSeconds(4.5f);
        while (true)
        {
            yield return down;
            isTop = true;
            yield return up;
            isTop = false;
            yield return rest;
        }
    }
}

/// <summary>On the first frame, tells the physics to ignore contacts between this object's collider and each listed one.</summary>
public sealed class IgnoreCollisions : Behaviour
{
    public Collider?[] ignoreCollisionWith = [];

    protected override void Start()
    {
        if (ignoreCollisionWith.Length == 0 || GetComponent<Collider>() is not { } own)
        {
            return;
        }
        foreach (var other in ignoreCollisionWith)
        {
            if (other is not null)
            {
                Physics.IgnoreCollision(own, other);
            }
        }
    }
}

/// <summary>The rival bus stops at its finish: entering a zone tagged "complete" holds its body.</summary>
public sealed class AIBus : Behaviour
{
    /// <summary>The tag of the rival's finish.</summary>
    public const string Complete = "complete";

    public GameObject? BusAI;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Complete) && BusAI?.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }
}

/// <summary>A speed zone for the rival bus's driver: the speed it should keep to inside.</summary>
public sealed class AIBrakeZone : Behaviour
{
    public float targetSpeed = 50f;
}
