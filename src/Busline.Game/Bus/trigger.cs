using System.Collections;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.Vehicles;

namespace Busline.Game.Bus;

/// <summary>
/// The bus's own rules in a bus level. Stops hold the bus and offer the door; the door sets the passengers
/// walking, lets one rider off at a drop-off, and gives the bus back 7 seconds later; the parking place
/// completes the level and stores it. Hits on solid things count down the damage, a fatal zone fails the
/// level at once, and a rewarded video continues a failed level where the bus stands.
/// </summary>
public sealed class trigger : RewardedOffer
{
    /// <summary>How long the bus stands at a stop once its door is open, seconds.</summary>
    public const float DwellSeconds = 7f;

    /// <summary>When the walking markers change after a door opens, seconds.</summary>
    public const float MarkerSeconds = 9f;

    /// <summary>How long after a damaging hit further hits are ignored, seconds.</summary>
    public const float GraceSeconds = 5f;

    /// <summary>The damage steps a bus level starts with.</summary>
    public const int FullHealth = 4;

    /// <summary>Which passenger of the current group gets off at the next drop-off.</summary>
    public static int passengerDrop;

    /// <summary>The damage counter of the bus level; 4 at the start of every level.</summary>
    public static int count;

    /// <summary>While true, passengers and waypoint walkers walk.</summary>
    public static bool isMove;

    /// <summary>The pick-up door button was pressed before the bus reached the stop.</summary>
    public static bool doorClikd;

    /// <summary>The drop-off door button was pressed before the bus reached the stop.</summary>
    public static bool doorClikd1;

    public GameObject? AdLoadingSprite;
    public GameObject? complete;
    public GameObject? fail;
    public GameObject? driveCanvas;
    public Animation? DoorAnim;

    /// <summary>Entry 0 looks at the door at a pick-up, entry 1 at a drop-off.</summary>
    public Camera?[] ParkCam = new Camera?[2];

    /// <summary>The six wheels, each carrying its wheel component.</summary>
    public GameObject?[] wheel = new GameObject?[6];

    /// <summary>The door button of a pick-up stop.</summary>
    public GameObject? door;

    /// <summary>The door button of a drop-off stop.</summary>
    public GameObject? door1;

    /// <summary>The six walking markers of the passengers.</summary>
    public GameObject?[] desCube = new GameObject?[6];

    /// <summary>Damage indicators; entries 2 and then 1 are hidden as damage grows.</summary>
    public GameObject?[] hurt = [];

    public GameObject?[] sittingCharlvl2 = [];
    public GameObject?[] sittingCharlvl3 = [];
    public GameObject?[] sittingCharlvl4 = [];
    public GameObject?[] sittingCharlvl5 = [];
    public GameObject?[] sittingCharlvl6 = [];
    public GameObject?[] sittingCharlvl7 = [];
    public GameObject?[] sittingCharlvl8 = [];
    public GameObject?[] sittingCharlvl9 = [];
    public GameObject?[] sittingCharlvl10 = [];
    public GameObject?[] StandingCharlvl2 = [];
    public GameObject?[] StandingCharlvl3 = [];
    public GameObject?[] StandingCharlvl4 = [];
    public GameObject?[] StandingCharlvl5 = [];
    public GameObject?[] StandingCharlvl6 = [];
    public GameObject?[] StandingCharlvl7 = [];
    public GameObject?[] StandingCharlvl8 = [];
    public GameObject?[] StandingCharlvl9 = [];
    public GameObject?[] StandingCharlvl10 = [];

    /// <summary>While false, damaging collisions are ignored (the grace after a hit).</summary>
    public bool collisionDectn = true;

    private float _engineVolume = -1f;
    private bool _atStop;

    /// <summary>A door was opened at a stop: true at a pick-up, false at a drop-off.</summary>
    public event Action<bool>? DoorOpened;

    /// <summary>The frame the last door opened in (-1 before any), and whether it was at a pick-up.</summary>
    public int DoorOpenedFrame { get; private set; } = -1;

    public bool DoorOpenedAtPickup { get; private set; }

    /// <summary>The level was completed (the bus entered the parking place).</summary>
    public event Action? Completed;

    /// <summary>The level failed (the last hit, or a fatal zone).</summary>
    public event Action? Failed;

    static trigger() => RunStatics.Register(typeof(trigger));

    /// <summary>
    /// Who gets off at a drop-off: the passenger set (0 for the lists of level 2 … 8 for those of level 10),
    /// the entry of that set, and what <see cref="passengerDrop"/> becomes; null when nobody gets off.
    /// </summary>
    public static (int Set, int Entry, int NextDrop)? DropOff(int currentLevels, int drop) => currentLevels switch
    {
        2 or 3 or 4 => (currentLevels - 2, 0, drop),
        5 or 9 or 15 => Pair(3, drop),
        6 or 10 or 16 => Pair(4, drop),
        7 or 11 or 13 or 17 => Pair(5, drop),
        8 or 12 or 14 or 18 => Pair(6, drop),
        19 => Three(7, drop),
        20 => Three(8, drop),
        _ => null,
    };

    private static (int, int, int)? Pair(int set, int drop) => drop switch
    {
        0 => (set, 0, 1),
        1 => (set, 1, 0),
        _ => null,
    };

    private static (int, int, int)? Three(int set, int drop) => drop switch
    {
        0 => (set, 0, 1),
        1 => (set, 1, 2),
        2 => (set, 2, 0),
        _ => null,
    };

    /// <summary>The seated and standing lists of a passenger set (0 = level 2's … 8 = level 10's).</summary>
    public (GameObject?[] Seated, GameObject?[] Standing) PassengerSet(int set) => set switch
    {
        0 => (sittingCharlvl2, StandingCharlvl2),
        1 => (sittingCharlvl3, StandingCharlvl3),
        2 => (sittingCharlvl4, StandingCharlvl4),
        3 => (sittingCharlvl5, StandingCharlvl5),
        4 => (sittingCharlvl6, StandingCharlvl6),
        5 => (sittingCharlvl7, StandingCharlvl7),
        6 => (sittingCharlvl8, StandingCharlvl8),
        7 => (sittingCharlvl9, StandingCharlvl9),
        8 => (sittingCharlvl10, StandingCharlvl10),
        _ => ([], []),
    };

    /// <summary>The passenger set whose riders get off in a level (by "CurrentLevels"), or -1.</summary>
    public static int SetOfLevel(int currentLevels) => DropOff(currentLevels, 0)?.Set ?? -1;

    private Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>
    /// What the view at a stop must keep in sight: the passengers' walk (the six markers, laid out as the bus
    /// pulls in) and, at head height, whoever waits at the stop the bus stands at.
    /// </summary>
    public IReadOnlyList<Vector3> InView()
    {
        var points = new List<Vector3>();
        var at = Transform.Position;
        foreach (var marker in desCube)
        {
            // Markers still lying at an earlier stop are not this stop's walk.
            if (marker is not null && Vector3.DistanceSquared(marker.Transform.Position, at) < 25f * 25f)
            {
                points.Add(marker.Transform.Position);
            }
        }
        foreach (var stop in GameObject.FindObjectsOfType<BusStop>())
        {
            if (!stop.BusInside)
            {
                continue;
            }
            foreach (var walker in stop.Waiting)
            {
                if (walker.IsAlive && walker.GameObject.ActiveInHierarchy)
                {
                    points.Add(walker.Transform.Position + new Vector3(0, 1.5f, 0));
                }
            }
        }
        return points;
    }

    /// <summary>Whether the level is over for now: its complete or fail panel is up.</summary>
    public bool LevelOver => complete is { ActiveSelf: true } || fail is { ActiveSelf: true };

    /// <summary>Whether the bus is held (kinematic) now.</summary>
    public bool IsHeld => Body is { IsKinematic: true };

    private void Hold()
    {
        if (Body is { } b)
        {
            b.IsKinematic = true;
        }
    }

    private void Release()
    {
        if (Body is { } b)
        {
            b.IsKinematic = false;
        }
    }

    protected override void Start()
    {
        count = FullHealth;
        // Each level starts its drop-offs with the first rider; a level left half-way must not leave a
        // count behind that lets nobody off in the next one.
        passengerDrop = 0;
        LoadRewardedVideo();
    }

    protected override void RewardedVideoCompleted() => RewardUser();

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.GameObject.Tag)
        {
            case GameTags.Pick:
                door?.SetActive(true);
                HoldAtStop();
                EnableCamera(0);
                if (doorClikd)
                {
                    doorPick();
                    doorClikd = false;
                }
                break;
            case GameTags.DropPassengers:
                door1?.SetActive(true);
                HoldAtStop();
                EnableCamera(1);
                if (doorClikd1)
                {
                    doorDrop();
                    doorClikd1 = false;
                }
                break;
            case GameTags.Park:
                Complete();
                break;
            case GameTags.FatalZone:
                FailLevel();
                break;
        }
    }

    private void HoldAtStop()
    {
        SetWheels(false);
        Hold();
        _atStop = true;
    }

    /// <summary>
    /// At a stop with the door still to open, the bus stays at the stop: if something let it go meanwhile
    /// (a fuel refill releases the bus), opening the door holds it again, so the doors always run their
    /// 7 seconds and give the controls back.
    /// </summary>
    private bool HoldForDoor()
    {
        if (_atStop)
        {
            _atStop = false;
            Hold();
        }
        return IsHeld;
    }

    private void SetWheels(bool on)
    {
        for (var i = 0; i < wheel.Length; i++)
        {
            if (wheel[i]?.GetComponent<WheelCollider>() is { } w)
            {
                w.Enabled = on;
            }
        }
    }

    private void EnableCamera(int i)
    {
        if (i < ParkCam.Length && ParkCam[i] is { } cam)
        {
            cam.Enabled = true;
        }
    }

    private void Complete()
    {
        Hold();
        Prefs.SetInt(Keys.Level(ChosenLevel.Bus), 1);
        AudioListener.Volume = 0;
        driveCanvas?.SetActive(false);
        AdsLoading();
        complete?.SetActive(true);
        doorClikd1 = false;
        isMove = false;
        doorClikd = false;
        Completed?.Invoke();
    }

    /// <summary>The door button of a pick-up stop.</summary>
    public void doorPick()
    {
        if (GetComponent<VehicleController>()?.EngineSound is { } hum)
        {
            if (_engineVolume < 0)
            {
                _engineVolume = hum.Volume;
            }
            hum.Volume = 0;
        }
        isMove = true;
        door?.SetActive(false);
        doorClikd = false;
        OpenDoor();
        driveCanvas?.SetActive(false);
        DoorOpenedFrame = Time.FrameCount;
        DoorOpenedAtPickup = true;
        DoorOpened?.Invoke(true);
        if (HoldForDoor())
        {
            StartCoroutine(MarkerSequence());
            StartCoroutine(ReleaseSequence());
        }
    }

    /// <summary>The door button of a drop-off stop: one rider of the level gets off.</summary>
    public void doorDrop()
    {
        OpenDoor();
        door1?.SetActive(false);
        if (DropOff(Prefs.GetInt(Keys.CurrentLevels), passengerDrop) is { } off)
        {
            var (seated, standing) = PassengerSet(off.Set);
            At(seated, off.Entry)?.SetActive(false);
            if (At(standing, off.Entry) is { } walker)
            {
                walker.SetActive(true);
                if (walker.GetComponent<charcterMove>() is { } move)
                {
                    move.Enabled = true;
                }
            }
            passengerDrop = off.NextDrop;
        }
        isMove = true;
        driveCanvas?.SetActive(false);
        DoorOpenedFrame = Time.FrameCount;
        DoorOpenedAtPickup = false;
        DoorOpened?.Invoke(false);
        if (HoldForDoor())
        {
            StartCoroutine(MarkerSequence());
            StartCoroutine(ReleaseSequence());
        }
    }

    /// <summary>A pick-up door press made before the bus reaches the stop.</summary>
    public void dooor() => doorClikd = true;

    /// <summary>A drop-off door press made before the bus reaches the stop.</summary>
    public void dooor1() => doorClikd1 = true;

    private void OpenDoor()
    {
        if (DoorAnim is { } anim && anim[Content.BusDoors.OpenClipName] is { } state)
        {
            state.Speed = 1f;
            state.Time = 0f;
            anim.Play(Content.BusDoors.OpenClipName);
        }
    }

    private void CloseDoor()
    {
        if (DoorAnim is { } anim && anim[Content.BusDoors.OpenClipName] is { } state)
        {
            state.Speed = -1f;
            state.Time = state.Length;
            anim.Play(Content.BusDoors.OpenClipName);
        }
    }

    private IEnumerator ReleaseSequence()
    {
        yield return new WaitForSeconds(DwellSeconds);
        SoundSetting.Apply();
        for (var i = 0; i < 2 && i < ParkCam.Length; i++)
        {
            if (ParkCam[i] is { } cam)
            {
                cam.Enabled = false;
            }
        }
        Release();
        driveCanvas?.SetActive(true);
        SetWheels(true);
        // The doors close as the bus pulls away, and its engine is heard again.
        CloseDoor();
        if (_engineVolume >= 0 && GetComponent<VehicleController>()?.EngineSound is { } hum)
        {
            hum.Volume = _engineVolume;
        }
    }

    private IEnumerator MarkerSequence()
    {
        yield return new WaitForSeconds(MarkerSeconds);
        Marker(0, false, Tags.Untagged);
        Marker(1, false, Tags.Untagged);
        Marker(3, true, GameTags.Destination);
        Marker(4, true, GameTags.Destination);
        Marker(5, true, GameTags.Destination);
        Marker(2, true, GameTags.FinalMarker);
    }

    private void Marker(int i, bool shown, string tag)
    {
        if (At(desCube, i) is { } m)
        {
            m.SetActive(shown);
            m.Tag = tag;
        }
    }

    /// <summary>The ad-loading overlay, shown for a moment at completion and at failure.</summary>
    public void AdsLoading()
    {
        AdLoadingSprite?.SetActive(true);
        StartCoroutine(HideAdLoading());
    }

    private IEnumerator HideAdLoading()
    {
        yield return new WaitForSeconds(1.5f);
        AdLoadingSprite?.SetActive(false);
        AdsManager.instance.ShowBanner_BottomRight();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(GameTags.Damage) || !collisionDectn)
        {
            return;
        }
        collisionDectn = false;
        StartCoroutine(nameof(collnisi));
        switch (count)
        {
            case 3:
                At(hurt, 2)?.SetActive(false);
                count = 2;
                break;
            case 2:
                At(hurt, 1)?.SetActive(false);
                count = 1;
                break;
            case 1:
                FailLevel();
                count = 3;
                break;
            default:
                count--;
                break;
        }
    }

    /// <summary>The grace after a damaging hit.</summary>
    public IEnumerator collnisi()
    {
        yield return new WaitForSeconds(GraceSeconds);
        collisionDectn = true;
    }

    private void FailLevel()
    {
        Hold();
        driveCanvas?.SetActive(false);
        AudioListener.Volume = 0;
        AdsLoading();
        isMove = false;
        doorClikd = false;
        doorClikd1 = false;
        fail?.SetActive(true);
        Failed?.Invoke();
    }

    /// <summary>The fail panel's video button.</summary>
    public void ShowRewardedVideo() => RequestRewardedVideo();

    /// <summary>The reward of a watched video: the level goes on where the bus stands, one hit from failing.</summary>
    public void RewardUser()
    {
        Release();
        driveCanvas?.SetActive(true);
        AudioListener.Volume = 1;
        fail?.SetActive(false);
        count = 1;
    }

    private static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
