using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// A passenger on foot, set walking by the bus doors: while <see cref="trigger.isMove"/> is set it walks
/// towards a marker tagged "Destination" (taking that marker out of the way when it reaches it) and leaves
/// the scene at the one tagged "des", where it counts towards the current passenger group.
/// </summary>
public sealed class charcterMove : Behaviour
{
    public const string Walking = "walking";
    public const string Idle = "Idle_Combat_Base";
    public const string Talking = "Talking";

    /// <summary>Arrivals counted towards the current passenger group; runs on from level to level.</summary>
    public static int Passengers;

    /// <summary>Distance walked each frame.</summary>
    public float speed = 0.0233f;

    public Animation? CharAnim;

    /// <summary>Entry 0 is shown when this walker completes a passenger group.</summary>
    public GameObject?[] sittingChar = [];

    static charcterMove() => RunStatics.Register(typeof(charcterMove));

    /// <summary>How many arrivals make a passenger group in a level (by "CurrentLevels"), or null.</summary>
    public static int? GroupSize(int currentLevels) => currentLevels switch
    {
        >= 2 and <= 4 => 1,
        >= 5 and <= 18 => 2,
        19 or 20 => 3,
        _ => null,
    };

    protected override void Update()
    {
        if (!trigger.isMove)
        {
            CharAnim?.CrossFade(Idle);
            return;
        }
        CharAnim?.CrossFade(Walking);
        if (GameObject.FindWithTag(GameTags.Destination) is { } target)
        {
            Walker.StepTowards(Transform, target.Transform.Position, speed);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var marker = other.GameObject;
        switch (marker.Tag)
        {
            case GameTags.Destination:
                marker.SetActive(false);
                marker.Tag = Tags.Untagged;
                break;
            case GameTags.FinalMarker:
                GameObject.SetActive(false);
                Arrive();
                break;
            case GameTags.Idle:
                CharAnim?.CrossFade(Idle);
                trigger.isMove = false;
                break;
        }
    }

    private void Arrive()
    {
        if (GroupSize(Prefs.GetInt(Keys.CurrentLevels)) is not { } size)
        {
            return;
        }
        if (size == 1)
        {
            if (Passengers == 1)
            {
                CompleteGroup();
            }
            return;
        }
        if (Passengers == size)
        {
            CompleteGroup();
        }
        Passengers++;
    }

    private void CompleteGroup()
    {
        trigger.isMove = false;
        if (sittingChar.Length > 0)
        {
            sittingChar[0]?.SetActive(true);
        }
        Passengers = 0;
    }
}

/// <summary>The step every walker takes: along its own facing, a fixed distance per frame.</summary>
public static class Walker
{
    /// <summary>Turns to face a point (staying upright) and steps forward.</summary>
    public static void StepTowards(Transform self, System.Numerics.Vector3 target, float speed)
    {
        var at = self.Position;
        var look = new System.Numerics.Vector3(target.X, at.Y, target.Z);
        if (System.Numerics.Vector3.DistanceSquared(look, at) > 1e-6f)
        {
            self.LookAt(look);
        }
        Step(self, speed);
    }

    /// <summary>Steps forward along the facing.</summary>
    public static void Step(Transform self, float speed) => self.Position += self.Forward * speed;
}
