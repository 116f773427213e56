using System.Collections;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;

namespace Busline.Game.Parking;

/// <summary>
/// The parking bus's rules: counts hits on the course (at most one a second), fails the level on the
/// third counted hit or at once in a fatal zone, completes it in the bay (storing the key that opens the
/// next level), and continues a failed level after a rewarded video with two hits in hand.
/// </summary>
public sealed class Player : RewardedOffer
{
    /// <summary>The hit counter: 4 unhurt, lowered by one per counted hit; the third hit fails.</summary>
    public static int count;

    /// <summary>The counter at the start of every level.</summary>
    public const int Unhurt = 4;

    /// <summary>Seconds after a counted hit during which further hits are not counted.</summary>
    public const float Cooldown = 1f;

    public GameObject? AdLoadingSprite;
    public GameObject? fail;
    public GameObject? complete;
    public GameObject? driveCanvas;
    public GameObject? pauseDia;
    public GameObject?[] hurt = [];
    public AudioSource? m_MyAudioSource;

    /// <summary>Hits are counted only while this is true.</summary>
    public bool collisionDect = true;

    static Player() => RunStatics.Register(typeof(Player));

    protected override void Start()
    {
        count = Unhurt;
        LoadRewardedVideo();
    }

    protected override void OnCollisionEnter(Collision c)
    {
        var other = c.GameObject;
        if (other.CompareTag(ParkingTags.Damage))
        {
            Hit(null);
        }
        else if (other.CompareTag(ParkingTags.Obstacles) || other.CompareTag(ParkingTags.Obstacle))
        {
            Hit(other);
        }
        else if (other.CompareTag(ParkingTags.Finish))
        {
            Complete(inBay: false);
        }
    }

    protected override void OnTriggerEnter(Collider zone)
    {
        var other = zone.GameObject;
        if (other.CompareTag(ParkingTags.Obstacle))
        {
            if (collisionDect)
            {
                Count();
                m_MyAudioSource?.Play();
                AfterHit();
            }
        }
        else if (other.CompareTag(ParkingTags.TDamage))
        {
            Fail();
        }
        else if (other.CompareTag(ParkingTags.Park))
        {
            Complete(inBay: true);
        }
    }

    /// <summary>A solid hit: counted, and an obstacle (not a wall) lights its marker and sounds.</summary>
    private void Hit(GameObject? obstacle)
    {
        if (!collisionDect)
        {
            return;
        }
        Count();
        if (obstacle is not null)
        {
            if (obstacle.Transform.ChildCount > 0)
            {
                obstacle.Transform.GetChild(0).GameObject.SetActive(true);
            }
            m_MyAudioSource?.Play();
        }
        AfterHit();
    }

    private void Count()
    {
        count--;
        collisionDect = false;
        StartCoroutine(nameof(collisi));
    }

    private IEnumerator collisi()
    {
        yield return new WaitForSeconds(Cooldown);
        collisionDect = true;
    }

    private void AfterHit()
    {
        switch (count)
        {
            case 3:
                At(2)?.SetActive(false);
                break;
            case 2:
                At(1)?.SetActive(false);
                break;
            case 1:
                Fail();
                count = Unhurt;
                break;
        }
    }

    private GameObject? At(int i) => i < hurt.Length ? hurt[i] : null;

    private void Fail()
    {
        Hold(true);
        driveCanvas?.SetActive(false);
        AudioListener.Volume = 0;
        AdsLoading();
        fail?.SetActive(true);
    }

    private void Complete(bool inBay)
    {
        var n = ChosenLevel.Parking;
        Prefs.SetInt(Keys.CurrentLevels2, n);
        Hold(true);
        Prefs.SetInt(Keys.NewLevel(n), 1);
        complete?.SetActive(true);
        driveCanvas?.SetActive(false);
        AudioListener.Volume = 0;
        if (inBay)
        {
            AdsLoading();
        }
    }

    private void Hold(bool held)
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = held;
        }
    }

    public void AdsLoading()
    {
        AdLoadingSprite?.SetActive(true);
        StartCoroutine(AdsLoadingoff());
    }

    private IEnumerator AdsLoadingoff()
    {
        yield return new WaitForSeconds(1.5f);
        AdLoadingSprite?.SetActive(false);
        AdsManager.instance.ShowBanner_BottomRight();
    }

    /// <summary>The fail panel's second-chance button.</summary>
    public void ShowRewardedVideo() => RequestRewardedVideo();

    protected override void RewardedVideoCompleted() => RewardUser();

    /// <summary>The second chance: the bus drives on from where it stopped, with two hits in hand.</summary>
    public void RewardUser()
    {
        Hold(false);
        driveCanvas?.SetActive(true);
        // Sound comes back as the player set it: a player who switched sound off keeps it off.
        SoundSetting.Apply();
        fail?.SetActive(false);
        count = 3;
    }

    public void pause()
    {
        AudioListener.Volume = 0;
        AdLoadingSprite?.SetActive(true);
        AdsManager.instance.HideAdmobBanner_TopRight();
        AdsManager.instance.HideAdmobBanner_TopLeft();
        StartCoroutine(DelayP());
    }

    private IEnumerator DelayP()
    {
        AdsManager.instance.ShowAdmobInterstitial();
        yield return new WaitForSeconds(1f);
        AdLoadingSprite?.SetActive(false);
        AdsManager.instance.ShowBanner_TopLeft();
        AdsManager.instance.ShowBanner_TopRight();
        AdsManager.instance.ShowBanner_BottomRight();
        Time.TimeScale = 0;
        pauseDia?.SetActive(true);
    }
}
