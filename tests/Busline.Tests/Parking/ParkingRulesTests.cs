/*
 * Checks the rules of a parking level in a headless host: which course and bay a level shows, how
 * hits, fatal zones and finishes are counted, and how the panels, ads and buttons lead on from
 * there. ParkingLevel opens the level and gives handles on the scene, and the tests mostly cause
 * events by putting tagged colliders on or before the bus and running frames. The hit counter,
 * level number, time scale and volume are static, so they outlive a scene change. Waits are placed
 * just under and just over each delay to pin it down.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Parking;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Parking;

/// <summary>A parking level opened as the level screen would, with handles on what the rules touch.</summary>
internal sealed class ParkingLevel : IDisposable
{
    /// <summary>
    /// Numbers the zones, so each one made by this instance has a name of its own.
    /// </summary>
    private int _zones;

    /// <summary>
    /// LevelNo must be set before the scene loads, because the level shown is chosen from it. The
    /// frame comes before the lookups so that the scene's objects have had a first update.
    /// </summary>
    public ParkingLevel(TempDir dir, int level)
    {
        Host = GameHost.StartIn(dir, SceneNames.LevelSelection);
        LevelSelection.LevelNo = level;
        Host.LoadScene(SceneNames.GameParking);
        Host.Frame();
        Bus = GameObject.FindWithTag(Tags.Player)!;
        Player = Bus.GetComponent<Player>()!;
        Control = Host.Get("GameController").GetComponent<uiButtons>()!;
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Bus, Player and Control are taken once in the constructor and belong to the scene opened
    /// there. After a restart or a move to another level, look things up through Host again.
    /// </summary>
    public GameObject Bus { get; }

    public Player Player { get; }

    public uiButtons Control { get; }

    public Rigidbody Body => Bus.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Looked up on each call, as are the other panels, so the result comes from the scene that is
    /// loaded at that moment.
    /// </summary>
    public GameObject Fail => Host.Get("FailPanel");

    public GameObject Complete => Host.Get("CompletePanel");

    public GameObject DriveCanvas => Host.Get("DriveCanvas");

    public GameObject AdLoading => Host.Get("AdLoading");

    /// <summary>Puts a zone with <paramref name="tag"/> round the bus; the bus enters it in the next physics step.</summary>
    public GameObject ZoneAroundBus(string tag)
    {
        var zone = new GameObject("TestZone" + _zones++) { Tag = tag };
        zone.Transform.Position = Bus.Transform.Position;
        zone.AddComponent<BoxCollider>(c =>
        {
            // A trigger reports the overlap without pushing the bus, so the zone can be placed
            // right over it.
            c.IsTrigger = true;
            c.Size = new Vector3(6, 6, 16);
        });
        return zone;
    }

    /// <summary>Enters a fresh "obstacle" zone (one counted hit unless the bus is cooling down), then lets it go.</summary>
    public void ZoneHit()
    {
        var zone = ZoneAroundBus(ParkingTags.Obstacle);
        // Two frames let physics report the entry. The zone is then destroyed and one more frame
        // run, so it is gone before the next one is made. The whole call takes three frames, far
        // less than the one-second cooldown.
        Host.Frames(2);
        zone.Destroy();
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}

public class ParkingLevelTableTests
{
    /// <summary>
    /// The expected bays fit (level - 1) % 5: level 7 gives 6 % 5 = 1 and level 14 gives 13 % 5 =
    /// 3. Level 15 is the last, so it is the one case with no Next button.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(6, 0, true)]
    [InlineData(7, 1, true)]
    [InlineData(11, 0, true)]
    [InlineData(14, 3, true)]
    [InlineData(15, 4, false)]
    public void EachLevelShowsItsCourseAndBayAndStartsOnItsMarker(int level, int bay, bool nextOffered)
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, level);
        // Walks through all the courses, not just the chosen one, so a second course left showing
        // would fail the test.
        for (var n = 1; n <= uiButtons.LevelCount; n++)
        {
            Assert.Equal(n == level, p.Host.Get("Course" + n).ActiveSelf);
        }
        for (var k = 0; k < uiButtons.BayCount; k++)
        {
            Assert.Equal(k == bay, p.Control.parking[k]!.ActiveSelf);
        }
        Assert.Equal(uiButtons.EntriesFor(level)!.Value.Bay, bay);
        // The marker array counts from 0 while levels count from 1, so level 7 starts on
        // position[6].
        var start = p.Control.position[level - 1]!.Transform;
        // Height is left out, so only the place on the ground is compared. The facing check below
        // allows about 8 degrees, since the cosine of 8 degrees is roughly 0.99.
        Assert.True(Vector3.Distance(Flat(start.Position), Flat(p.Bus.Transform.Position)) < 0.2f);
        Assert.True(Vector3.Dot(start.Forward, p.Bus.Transform.Forward) > 0.99f);
        Assert.Equal(nextOffered, p.Control.btnNext!.ActiveSelf);
    }

    /// <summary>
    /// Levels run from 1 to 15, so 0 and 16 are the nearest numbers outside on either side, and -3
    /// stands for negative input. Opening such a level must not throw; it just shows no course and
    /// no bay.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    public void ALevelNumberOutsideTheCareerShowsNoCourseAndKeepsNext(int level)
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, level);
        Assert.All(p.Control.Levels, c => Assert.False(c!.ActiveSelf));
        Assert.All(p.Control.parking, b => Assert.False(b!.ActiveSelf));
        Assert.True(p.Control.btnNext!.ActiveSelf);
        Assert.Null(uiButtons.EntriesFor(level));
    }

    [Fact]
    public void TheParkingBusWearsThePaintChosenOnTheSelectionScreen()
    {
        using var dir = new TempDir();
        // The paint index counts from 0, so colour 3 is the fourth paint and goes with
        // Bus4Unlocked here and with texVehicle4 below.
        using var host = GameHost.StartIn(dir, SceneNames.Selection, () =>
        {
            Prefs.SetInt(Keys.Bus4Unlocked, 1);
            Prefs.SetInt(Keys.BusColor, 3);
        });
        host.Frame();
        Assert.Equal(3, Game.Garage.colorSelection1.selectedVehicleNo);
        LevelSelection.LevelNo = 1;
        host.LoadScene(SceneNames.GameParking);
        var control = host.Get("GameController").GetComponent<uiButtons>()!;
        // Same compares references, so the material has to hold the very texture object that
        // BusPaints hands out, not an equal copy.
        Assert.Same(control.texVehicle4, control.mat1[0]!.MainTexture);
        Assert.Same(Game.Content.BusPaints.Texture(3), control.mat1[0]!.MainTexture);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

public class ParkingHitTests
{
    [Fact]
    public void HitsCountOncePerSecondAndTheThirdFailsTheLevel()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 2);
        p.Host.Frame();
        // The count starts at 4 although three hits fail the level: it goes 4, 3, 2, and the hit
        // that would make it 1 is the failure.
        Assert.Equal(4, Player.count);
        var bar = p.Host.Get("Health/HealthBar").GetComponent<Slider>()!;
        Assert.Equal(1f, bar.NormalizedValue); // unhurt: full

        p.ZoneHit();
        Assert.Equal(3, Player.count);
        Assert.Equal(3f, bar.Value);
        Assert.True(bar.NormalizedValue < 1f); // the first hit shows on the bar
        // The pip that goes out has the index of the new count less one: at 3 it is hurt[2], and
        // at 2 it is hurt[1].
        Assert.False(p.Player.hurt[2]!.ActiveSelf);
        Assert.True(p.Player.hurt[1]!.ActiveSelf);
        p.ZoneHit(); // within the second: not counted
        Assert.Equal(3, Player.count);

        // One second is enough here because the frames of the two zone calls have already used up
        // some of the cooldown.
        p.Host.Seconds(1.0);
        p.ZoneHit();
        Assert.Equal(2, Player.count);
        Assert.False(p.Player.hurt[1]!.ActiveSelf);
        Assert.True(p.Player.hurt[0]!.ActiveSelf); // never touched
        // Gives the health bar another update before its value and colour are read.
        p.Host.Frame();
        var fill = p.Host.Get("Health/HealthBar/FillArea/Fill").GetComponent<Image>()!;
        Assert.Equal(2f, p.Host.Get("Health/HealthBar").GetComponent<Slider>()!.Value);
        Assert.Equal(Game.Parking.HealthParking.Yellow, fill.Color);
        Assert.False(p.Fail.ActiveSelf);

        p.Host.Seconds(1.1);
        p.ZoneHit();
        Assert.True(p.Fail.ActiveSelf);
        Assert.True(p.Body.IsKinematic);
        Assert.False(p.DriveCanvas.ActiveSelf);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(4, Player.count); // a failure through hits puts the counter back
        Assert.True(p.AdLoading.ActiveSelf);
        // The slider never sees 1: it still shows two hits, in yellow.
        Assert.Equal(2f, p.Host.Get("Health/HealthBar").GetComponent<Slider>()!.Value);
        Assert.Equal(Game.Parking.HealthParking.Yellow, fill.Color);
        Assert.False(p.Complete.ActiveSelf);
    }

    [Fact]
    public void ThreeRealConeHitsFailTheCourseAndLightTheirMarkers()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 3);
        var bus = p.Bus.Transform;
        // Cones carry the Obstacles tag, while the test zones use Obstacle. The two are separate
        // tags, and this test covers the path of solid contact with a marker and a sound.
        var cones = p.Host.Get("Course3").GetComponentsInChildren<BoxCollider>().Where(c => c.CompareTag(ParkingTags.Obstacles)).Take(3).ToArray();
        Assert.Equal(3, cones.Length);
        var sound = p.Player.m_MyAudioSource!;
        for (var i = 0; i < 3; i++)
        {
            var cone = cones[i].GameObject;
            // The marker is the cone's first child, so a child put before it in the course would
            // break this lookup.
            var marker = cone.Transform.GetChild(0).GameObject;
            Assert.False(marker.ActiveSelf);
            // Drive it into the bus's nose: the cone is moved in front of the bus as it rolls forward.
            cone.Transform.Position = bus.Position + bus.Forward * 5.7f;
            for (var f = 0; f < 30 && !marker.ActiveSelf; f++)
            {
                p.Host.Frame();
            }
            Assert.True(marker.ActiveSelf, $"the marker of cone {i} is not lit");
            Assert.True(sound.IsPlaying);
            // Takes the cone away so it cannot touch the bus again, then waits out the cooldown so
            // that the next cone counts as a new hit.
            cone.SetActive(false);
            p.Host.Seconds(1.1);
        }
        Assert.True(p.Fail.ActiveSelf);
    }

    [Fact]
    public void AConeIsKnockedAsideAndCountsOnceWithoutStoppingTheBus()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 3);
        var bus = p.Bus.Transform;
        var cone = p.Host.Get("Course3").GetComponentsInChildren<BoxCollider>().First(c => c.CompareTag(ParkingTags.Obstacles)).GameObject;
        var marker = cone.Transform.GetChild(0).GameObject;
        // Placed well clear of the nose, unlike the 5.7 m used above, so the frames that follow
        // settle the cone and its resting position can be stored before the bus is set rolling.
        cone.Transform.Position = bus.Position + bus.Forward * 9f;
        p.Host.Frames(5);
        var before = cone.Transform.Position;
        var speed = 4f; // about 15 km/h, rolling
        p.Body.Velocity = bus.Forward * speed;
        for (var f = 0; f < 90 && !marker.ActiveSelf; f++)
        {
            p.Host.Frame();
        }
        Assert.True(marker.ActiveSelf);
        Assert.Equal(Player.Unhurt - 1, Player.count);
        p.Host.Frames(20);
        // The bus rolls on (a cone is no wall), and the cone is pushed out of the way.
        Assert.True(Vector3.Dot(p.Body.Velocity, bus.Forward) > speed * 0.6f, $"the bus slowed to {p.Body.Velocity.Length():0.00} m/s");
        Assert.True(Vector3.Distance(before, cone.Transform.Position) > 0.5f);
        // Two seconds is longer than the cooldown, so if the cone still touched the bus and
        // counted again, the count below would show it.
        p.Host.Seconds(2);
        Assert.Equal(Player.Unhurt - 1, Player.count);
        Assert.False(p.Fail.ActiveSelf);
    }

    [Fact]
    public void ADamageWallCountsWithoutMarkOrSound()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 1);
        var bus = p.Bus.Transform;
        var wall = new GameObject("TestWall") { Tag = ParkingTags.Damage };
        // Built like a cone's marker, as a hidden first child, so the test can tell that a Damage
        // contact leaves it dark.
        var marker = new GameObject("Marker", wall.Transform);
        marker.SetActive(false);
        wall.AddComponent<BoxCollider>(c =>
        {
            // The box is 2 m high with its centre raised by 1 m, so it stands on the wall's origin
            // instead of being half sunk below it.
            c.Size = new Vector3(4, 2, 0.6f);
            c.Center = new Vector3(0, 1, 0);
        });
        wall.Transform.Position = bus.Position + bus.Forward * 5.8f;
        wall.Transform.Rotation = bus.Rotation;
        p.Host.Frames(20);
        Assert.Equal(3, Player.count);
        Assert.False(marker.ActiveSelf);
        Assert.False(p.Player.m_MyAudioSource!.IsPlaying);
    }

    [Fact]
    public void AFatalZoneFailsAtOnceEvenDuringTheCooldownAndKeepsTheCounter()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 4);
        p.Host.Frame();
        p.ZoneHit();
        Assert.Equal(3, Player.count);
        // collisionDect is false while the cooldown runs. Checking it here proves that the fatal
        // zone below arrives inside the cooldown.
        Assert.False(p.Player.collisionDect);
        p.ZoneAroundBus(ParkingTags.TDamage);
        p.Host.Frames(2);
        Assert.True(p.Fail.ActiveSelf);
        Assert.True(p.Body.IsKinematic);
        // Unlike failure by hits, which sets the count back to 4, a fatal zone leaves it where it
        // was, and no further pip goes out.
        Assert.Equal(3, Player.count);
        Assert.True(p.Player.hurt[1]!.ActiveSelf);
    }

    [Fact]
    public void TheSecondChanceGoesOnWithTwoHitsInHand()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 5);
        p.Host.Frame();
        // The 1.1 s wait after each hit outlasts the cooldown, so all three count and the third
        // brings up the fail panel.
        for (var i = 0; i < 3; i++)
        {
            p.ZoneHit();
            p.Host.Seconds(1.1);
        }
        Assert.True(p.Fail.ActiveSelf);
        var stoppedAt = p.Bus.Transform.Position;
        p.Host.Seconds(1.6); // the ad-loading wait covers the panel first

        p.Host.Click("FailPanel/Panel/SecondChanceButton");
        p.Host.Frame();
        Assert.Equal(ShownAdKind.RewardedVideo, p.Host.Ads.ShownKind);
        // Finishing the video is what earns the second chance. Closing it early is a different
        // call with a different outcome, tested further down.
        p.Host.Ads.FinishShownAd();
        p.Host.Frames(2);

        Assert.False(p.Fail.ActiveSelf);
        Assert.False(p.Body.IsKinematic);
        Assert.True(p.DriveCanvas.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
        // The count resumes at 3, not 4, so one hit takes it to 2 and the next one fails the level
        // again, as the end of this test shows.
        Assert.Equal(3, Player.count);
        Assert.True(Vector3.Distance(stoppedAt, p.Bus.Transform.Position) < 0.5f);
        Assert.False(p.Player.hurt[1]!.ActiveSelf); // the lost pips stay lost
        Assert.Equal(3f, p.Host.Get("Health/HealthBar").GetComponent<Slider>()!.Value);
        Assert.Equal(Game.Parking.HealthParking.Green, p.Host.Get("Health/HealthBar/FillArea/Fill").GetComponent<Image>()!.Color);

        p.Host.Seconds(1.1);
        p.ZoneHit();
        Assert.False(p.Fail.ActiveSelf);
        p.Host.Seconds(1.1);
        p.ZoneHit();
        Assert.True(p.Fail.ActiveSelf);
    }

    /// <summary>
    /// The stored sound setting decides the volume after the revival: 1 brings back full volume and
    /// 0 keeps it silent.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void TheSecondChanceBringsTheSoundBackAsThePlayerSetIt(int sound, float volume)
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 5);
        // Set after the level has opened, so the setting has to be read when play resumes and not
        // remembered from the start.
        Prefs.SetInt(Keys.Sound, sound);
        p.ZoneAroundBus(ParkingTags.TDamage);
        p.Host.Frames(2);
        Assert.Equal(0f, AudioListener.Volume);
        p.Host.Seconds(1.6);
        p.Host.Click("FailPanel/Panel/SecondChanceButton");
        p.Host.Frame();
        p.Host.Ads.FinishShownAd();
        p.Host.Frames(2);
        Assert.False(p.Fail.ActiveSelf);
        Assert.Equal(volume, AudioListener.Volume);
    }

    [Fact]
    public void AVideoClosedEarlyLeavesTheFailPanelUp()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 5);
        p.ZoneAroundBus(ParkingTags.TDamage);
        p.Host.Frames(2);
        p.Host.Seconds(1.6);
        p.Host.Click("FailPanel/Panel/SecondChanceButton");
        p.Host.Frame();
        // The reward is not earned when the video is closed, so the panel must stay up and the bus
        // stay frozen.
        p.Host.Ads.CloseShownAd();
        p.Host.Frames(2);
        Assert.True(p.Fail.ActiveSelf);
        Assert.True(p.Body.IsKinematic);
    }
}

public class ParkingCompletionTests
{
    [Fact]
    public void TheBayStoresTheKeysAndShowsTheWaitForASecondAndAHalf()
    {
        using var dir = new TempDir();
        // This level is disposed of before the second one opens on the same folder, which is how
        // the stored keys are shown to survive a new session.
        using (var p = new ParkingLevel(dir, 7))
        {
            p.ZoneAroundBus(ParkingTags.Park);
            p.Host.Frames(2);
            Assert.True(p.Complete.ActiveSelf);
            Assert.True(p.Body.IsKinematic);
            Assert.False(p.DriveCanvas.ActiveSelf);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.Equal(7, Prefs.GetInt(Keys.CurrentLevels2));
            Assert.Equal(1, Prefs.GetInt("NewLevel7"));
            // Only the finished level's own key is written; its neighbours on both sides must stay
            // at 0.
            Assert.Equal(0, Prefs.GetInt("NewLevel6"));
            Assert.Equal(0, Prefs.GetInt("NewLevel8"));
            Assert.True(p.AdLoading.ActiveSelf);
            // 1.4 s and then 0.2 s more make 1.6 s, so the two checks stand on either side of the
            // second and a half.
            p.Host.Seconds(1.4);
            Assert.True(p.AdLoading.ActiveSelf);
            p.Host.Seconds(0.2);
            Assert.False(p.AdLoading.ActiveSelf);
        }
        using (var p = new ParkingLevel(dir, 3))
        {
            p.ZoneAroundBus(ParkingTags.Park);
            p.Host.Frames(2);
            Assert.Equal(3, Prefs.GetInt(Keys.CurrentLevels2)); // overwritten, not the highest
            Assert.Equal(1, Prefs.GetInt("NewLevel7"));
        }
    }

    [Fact]
    public void AFinishBoardCompletesWithoutTheWait()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 9);
        var bus = p.Bus.Transform;
        var board = new GameObject("TestFinish") { Tag = ParkingTags.Finish };
        // The board is solid, not a trigger, so completion comes from the contact itself. The
        // count of 4 at the end shows that this contact is not taken for a hit.
        board.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4, 2, 0.6f);
            c.Center = new Vector3(0, 1, 0);
        });
        board.Transform.Position = bus.Position + bus.Forward * 5.8f;
        board.Transform.Rotation = bus.Rotation;
        p.Host.Frames(20);
        Assert.True(p.Complete.ActiveSelf);
        Assert.False(p.AdLoading.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("NewLevel9"));
        Assert.Equal(4, Player.count);
    }

    [Fact]
    public void CompletingALevelOpensTheNextOnTheLevelScreen()
    {
        using var dir = new TempDir();
        using (var p = new ParkingLevel(dir, 1))
        {
            p.ZoneAroundBus(ParkingTags.Park);
            p.Host.Frames(2);
            p.Host.Seconds(1.6);
            p.Host.Click("CompletePanel/Panel/LevelsButton");
            p.Host.Frame();
            Assert.Equal(SceneNames.LevelSelection, p.Host.SceneName);
            var second = p.Host.Get("Levels/Level2").GetComponent<Button>()!;
            Assert.True(second.Interactable);
            // Finishing level 1 opens level 2 alone, so level 3 is the first that must still be
            // locked.
            Assert.False(p.Host.Get("Levels/Level3").GetComponent<Button>()!.Interactable);
        }
    }

    [Fact]
    public void APickZoneRevealsTheNextPartOnceAndOnlyForTheBus()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 1);
        // Hidden before the zone is made, so finding it active later can only come from the pick
        // zone.
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var zone = new GameObject("Pick");
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(4, 4, 4);
        });
        zone.AddComponent<pickTrigger>(t => t.parkObj = [hidden]);
        var stranger = new GameObject("Stranger");
        stranger.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        // Has a body and a collider of its own, so it overlaps the zone as a real physics object
        // and is turned down only for not being the bus.
        stranger.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        stranger.Transform.Position = new Vector3(30, 0.5f, -30);
        zone.Transform.Position = stranger.Transform.Position;
        p.Host.Frames(3);
        Assert.True(zone.ActiveSelf);
        Assert.False(hidden.ActiveSelf);

        // Moves the same zone onto the bus, which also shows that the stranger's overlap did not
        // use it up.
        zone.Transform.Position = p.Bus.Transform.Position;
        p.Host.Frames(3);
        Assert.False(zone.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }
}

public class ParkingNavigationTests
{
    /// <summary>
    /// Does nothing when no ad is showing, so a test can call it after any step that may or may not
    /// have brought one up.
    /// </summary>
    private static void CloseAd(ParkingLevel p)
    {
        if (p.Host.Ads.IsShowing)
        {
            p.Host.Ads.CloseShownAd();
        }
    }

    [Fact]
    public void TheCoursesTaskStaysUpItsSecondsWhenAnAdCoversTheStart()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 2);
        var banner = p.Host.Get("CourseBanner");
        // An ad has to be ready before it is asked for; the check that it is showing guards the
        // timing below, which means nothing without it.
        p.Host.Ads.MakeReady();
        Busline.Game.Ads.AdsManager.instance.ShowAdmobInterstitial(); // as after the complete panel's Next
        p.Host.Frames(2);
        Assert.True(p.Host.Ads.IsShowing);
        // The nine seconds under the ad must not use up the banner's time. Once the ad is closed
        // the banner is still there after 4 s and gone after 8 s, so its own time lies between
        // those two.
        p.Host.Seconds(9);
        Assert.True(banner.ActiveSelf, "the task went while the ad covered it");
        CloseAd(p);
        p.Host.Seconds(4);
        Assert.True(banner.ActiveSelf);
        p.Host.Seconds(4);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void ThePausePanelComesASecondAfterThePressAndStopsTimeThen()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 2);
        var pause = p.Host.Get("PauseDialog");
        p.Host.Click("DriveCanvas/PauseButton");
        Assert.Equal(ShownAdKind.Interstitial, p.Host.Ads.ShownKind); // asked for at once
        CloseAd(p);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(p.AdLoading.ActiveSelf);
        // 0.9 s and then 0.15 s make 1.05 s, so the checks fall just before and just after the
        // one-second delay. Time has to run at full speed until the panel appears.
        p.Host.Seconds(0.9);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.ActiveSelf);
        p.Host.Seconds(0.15);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.ActiveSelf);
        Assert.False(p.AdLoading.ActiveSelf);

        p.Host.Click("PauseDialog/Panel/ResumeButton");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void EscapePausesLikeThePauseButton()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 2);
        // Goes in by the keyboard and must end in the same state as the button: panel up and time
        // stopped after the same delay.
        p.Host.PressKey(Key.Escape);
        CloseAd(p);
        p.Host.Seconds(1.1);
        Assert.True(p.Host.Get("PauseDialog").ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void NextRaisesTheLevelAfterTwoSecondsAndNotBefore()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 4);
        p.ZoneAroundBus(ParkingTags.Park);
        p.Host.Frames(2);
        p.Host.Seconds(1.6);
        p.Host.Click("CompletePanel/Panel/NextButton");
        CloseAd(p);
        Assert.True(p.Host.Get("LoadingPanel").ActiveSelf);
        // 1.9 s and then 0.2 s make 2.1 s, which brackets the two-second wait. Until it ends, both
        // the level number and the scene must be unchanged.
        p.Host.Seconds(1.9);
        Assert.Equal(4, LevelSelection.LevelNo);
        Assert.Equal(SceneNames.GameParking, p.Host.SceneName);
        p.Host.Seconds(0.2);
        Assert.Equal(5, LevelSelection.LevelNo);
        // One more frame lets the newly loaded scene show its course before it is looked up.
        p.Host.Frame();
        Assert.True(p.Host.Get("Course5").ActiveSelf);
    }

    [Fact]
    public void RestartKeepsTheLevelAndTheLevelScreenButtonLeavesTheTimeScale()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 6);
        p.Host.Click("DriveCanvas/PauseButton");
        CloseAd(p);
        p.Host.Seconds(1.1);
        p.Host.Click("PauseDialog/Panel/RestartButton");
        p.Host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(6, LevelSelection.LevelNo);
        Assert.True(p.Host.Get("Course6").ActiveSelf);

        // Half values are neither the normal nor the paused setting, so a reset by nextlevel in
        // either direction would show in the time scale checked below.
        Time.TimeScale = 0.5f;
        AudioListener.Volume = 0.5f;
        // The controller is fetched anew because the restart replaced the scene, and p.Control
        // still refers to the one from before it.
        p.Host.Get("GameController").GetComponent<uiButtons>()!.nextlevel();
        p.Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, p.Host.SceneName);
        Assert.Equal(0.5f, Time.TimeScale);
        // The time scale is static, so it is put back to normal here and does not carry over into
        // whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TheCameraButtonSwitchesToTheViewFromAboveAndBack()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 1);
        p.Host.Frame();
        Assert.Equal("MainCamera", Camera.Active!.GameObject.Name);
        // The views form a ring of four: chase, above, driver's and high. This click makes the
        // first step and the three key presses below make the rest, ending at MainCamera again.
        p.Host.Click("Hud/CameraButton");
        p.Host.Frames(2);
        var top = Camera.Active!;
        Assert.Equal("TopCamera", top.GameObject.Name);
        Assert.True(top.Transform.Forward.Y < -0.99f); // straight down
        Assert.True(top.Transform.Position.Y > 40f);
        // Then the driver's view and the high view, and round to the chase view.
        foreach (var next in new[] { "CockpitView", "HighView", "MainCamera" })
        {
            p.Host.PressKey(Key.C);
            p.Host.Frame();
            Assert.Equal(next, Camera.Active!.GameObject.Name);
        }
    }

    [Fact]
    public void TheHornSoundsWhileItsButtonIsHeldAndTheControlSetsSwitch()
    {
        using var dir = new TempDir();
        using var p = new ParkingLevel(dir, 1);
        var horn = p.Control.audioSour!;
        // The pointer goes down and up in separate calls with a frame between, because the horn
        // has to follow the hold and not a finished click.
        p.Host.PointerDown(HeadlessHost.CenterOf(p.Host.Get("Hud/HornButton")));
        p.Host.Frame();
        Assert.True(horn.ActiveSelf);
        Assert.True(horn.GetComponent<AudioSource>()!.IsPlaying);
        p.Host.PointerUp();
        p.Host.Frame();
        Assert.False(horn.ActiveSelf);

        // The buttons are the control set at the start. Choosing the wheel must swap the two sets,
        // and choosing the buttons again must bring them back.
        Assert.True(p.Control.buttons!.ActiveSelf);
        Assert.False(p.Control.streeng!.ActiveSelf);
        Controls.DrivingScreens.Steer(p.Host, wheel: true);
        Assert.False(p.Control.buttons.ActiveSelf);
        Assert.True(p.Control.streeng.ActiveSelf);
        Controls.DrivingScreens.Steer(p.Host, wheel: false);
        Assert.True(p.Control.buttons.ActiveSelf);
    }
}
