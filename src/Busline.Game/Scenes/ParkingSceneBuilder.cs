/*
 * Assembles a playable parking level out of a 3D stage, a screen and the components that connect
 * them. Build runs ParkingStage first, since the bus, cameras and courses must exist, then adds
 * uiButtons and Player, whose methods the screen's buttons need as handlers. Only after that can
 * the screen's objects be handed back to those two components, along with the paints, sounds and
 * course data. The dashboard, minimap and top camera come last, as they draw on both the stage and
 * the chosen course.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;
using Busline.Game.Menus;
using Busline.Game.Parking;
using Busline.Game.World;

namespace Busline.Game.Scenes;

/// <summary>
/// A parking level: the fenced training ground with its five bays, the fifteen courses read from their
/// files (all hidden; the controller shows the chosen one), the player's bus with <see cref="Player"/>, the
/// chase view and the view from above, and the screen wired to <see cref="uiButtons"/>.
/// </summary>
internal static class ParkingSceneBuilder
{
    /// <summary>Where the bus stands when no course is set up (a level number outside 1 … 15).</summary>
    private static readonly Vector3 DefaultStart = new(-50f, 0f, -20f);

    public static void Build()
    {
        var stage = ParkingStage.Build();
        var controller = new GameObject("GameController");
        // Both components are added before the screen is built, because ParkingLevelUi binds
        // button handlers to these very instances. Their fields are filled in further down.
        var control = controller.AddComponent<uiButtons>();
        var player = stage.Bus.AddComponent<Player>();
        var views = stage.Cameras;
        var n = LevelSelection.LevelNo;
        // Level numbers count from 1 and the list from 0: level 1 takes Courses[0], and with
        // fifteen courses level 15 takes Courses[14]. Level 0 or 16 gives null, which the code
        // below accepts: no banner, no highlighted bay and no goal for the top camera.
        var course = n >= 1 && n <= stage.Courses.Count ? stage.Courses[n - 1] : null;
        var screen = ParkingLevelUi.Build(control, player, views.CameraChanging, course);
        AdSlots.LevelPanels(screen.PauseDialog, screen.CompletePanel, screen.FailPanel);

        // Passed as a delegate, so the choice made in the showroom is read when it is asked for
        // and not fixed at build time.
        control.selectedVehicleNo = static () => Garage.colorSelection1.selectedVehicleNo;
        // Paint index k goes to the field numbered k + 1, so the five fields follow the order of
        // BusPaints.
        control.texVehicle1 = BusPaints.Texture(0);
        control.texVehicle2 = BusPaints.Texture(1);
        control.texVehicle3 = BusPaints.Texture(2);
        control.texVehicle4 = BusPaints.Texture(3);
        control.texVehicle5 = BusPaints.Texture(4);
        // The material of the bus on the stage itself, so a texture set through mat1 shows on the
        // player's bus.
        control.mat1 = [stage.BodyMaterial];
        control.Levels = stage.Built.Courses;
        control.position = stage.Built.Starts;
        control.parking = stage.Built.Bays;
        control.pauseDia = screen.PauseDialog;
        control.compDia = screen.CompletePanel;
        control.failDia = screen.FailPanel;
        // The same overlay is also given to Player below, so two components can show or hide it.
        control.advertisementpannel = screen.AdLoading;
        control.lodo = screen.Loading;
        control.btnNext = screen.NextButton;
        control.buttons = screen.SteeringButtons;
        control.streeng = screen.SteeringWheel;
        control.audioClick = controller.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundBank.Click;
            s.PlayOnAwake = false;
        });
        // The horn is worked by switching its object on and off: with PlayOnAwake and Loop set,
        // activating it starts the sound and deactivating it stops it. It hangs on the bus so that
        // the sound travels along.
        var horn = new GameObject("Horn", stage.Bus.Transform);
        horn.AddComponent<AudioSource>(s =>
        {
            s.Clip = DrivingSounds.Horn;
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        // Must end up inactive here, or the horn would sound from the start of the level.
        horn.SetActive(false);
        control.audioSour = horn;

        player.AdLoadingSprite = screen.AdLoading;
        player.fail = screen.FailPanel;
        player.complete = screen.CompletePanel;
        player.driveCanvas = screen.DriveCanvas;
        player.pauseDia = screen.PauseDialog;
        player.hurt = screen.Hurt;
        player.m_MyAudioSource = stage.Bus.AddComponent<AudioSource>(s =>
        {
            s.Clip = DrivingSounds.Bump;
            s.PlayOnAwake = false;
        });
        var health = screen.Canvas.AddComponent<HealthParking>();
        health.HealthBarslider = screen.Health;
        health.fillarea = screen.HealthFill;

        // Takes the dialog from control.pauseDia, so this has to come after that field is
        // assigned.
        controller.AddComponent<PauseKey>(k =>
        {
            k.Pause = control.pause;
            k.PauseDialog = control.pauseDia;
        });
        controller.AddComponent<BusDashboard>(d =>
        {
            d.Vehicle = stage.Vehicle;
            d.Speed = screen.Controls.Speed;
            d.Gear = screen.Controls.Gear;
            d.Needle = screen.Controls.Needle;
        });
        // The map in the corner: the yard, its bays (the course's own in green), the course's obstacles and the bus.
        var bays = TrainingGround.Bays.Select(static b => new ParkingMinimap.Spot(b.Center, b.Heading, b.Size)).ToList();
        // Kinds not named here are left off the map. Without a course the whole expression is
        // null, and the call below puts an empty list in its place.
        var solid = course?.Items.Where(static i => i.Kind is CourseItemKind.Cone or CourseItemKind.Barrier or CourseItemKind.Kerb
            or CourseItemKind.Wall or CourseItemKind.Car or CourseItemKind.Pit).Select(static i => new ParkingMinimap.Spot(i.Position, i.Heading, i.Size));
        // The third-from-last idea of "own bay" is an index into TrainingGround.Bays, in the same
        // order as the spots above; -1 means no bay is the course's own.
        ParkingMinimap.Build(stage.Bus.Transform, new Vector2(TrainingGround.HalfWidth, TrainingGround.HalfDepth), bays,
            course is null ? -1 : Array.IndexOf(TrainingGround.Bays, course.Bay), solid ?? []);
        // Goal and Heading keep their defaults when there is no course to aim at.
        if (course is not null)
        {
            var bay = course.Bay;
            stage.TopView.GetComponent<TopDownCamera>()!.Goal = bay.Center;
            stage.TopView.GetComponent<TopDownCamera>()!.Heading = bay.Heading;
        }
    }

    /// <summary>The 3D side of a parking level.</summary>
    private static class ParkingStage
    {
        public sealed class Result
        {
            public required GameObject Bus { get; init; }
            public required Sdk.Vehicles.VehicleController Vehicle { get; init; }
            public required Material BodyMaterial { get; init; }
            public required IReadOnlyList<Course> Courses { get; init; }
            public required ParkingCourses.Built Built { get; init; }
            public required GameObject ChaseView { get; init; }
            public required GameObject TopView { get; init; }
            public required ChangeCam Cameras { get; init; }
        }

        /// <summary>
        /// The order follows the dependencies: the top camera's object comes before the courses,
        /// which are given its transform, and the bus comes before the views that follow it.
        /// </summary>
        public static Result Build()
        {
            var world = new GameObject("TrainingGround");
            CityLighting.Apply();
            var bays = TrainingGround.Bays.Select(static b => new BayPaint(b.Center, b.Heading, b.Size, b.Kerbside)).ToArray();
            TrainingGroundArt.Build(world, TrainingGround.HalfWidth, TrainingGround.HalfDepth, bays);
            Fence(world);
            var ground = new GameObject("GroundSolid", world.Transform);
            // The box is 2 thick and centred at y = -1, so its upper face lies exactly at y = 0,
            // the height at which the bus starts. It reaches 300 from the centre each way.
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(600f, 2f, 600f);
                c.Center = new Vector3(0f, -1f, 0f);
            });

            var top = new GameObject("TopCamera");
            top.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 30;
                c.Far = 400;
                c.Depth = 1;
                c.CullingMask = Minimap.WorldLayers; // with the props' symbols, which only this view draws
            });
            var courses = CourseFile.LoadAll(CourseFile.DirectoryIn(Application.AssetsPath));
            var built = ParkingCourses.Build(world, courses, top.Transform);

            var player = PlayerBus.Create(DefaultStart, Quaternion.Identity, 0);
            player.Body.IsKinematic = false; // a parking course starts at once

            // Added apart from the Camera above because its target, the bus, did not exist at that
            // point.
            top.AddComponent<TopDownCamera>(t => t.Target = player.Root.Transform);
            var vehicle = player.Vehicle;
            // The gear test is a delegate, so the views can ask for the current gear while
            // driving; a negative gear counts as reversing.
            var views = DrivingCameras.Build(player.Root.Transform, null, top, () => vehicle.CurrentGear < 0, chaseDistance: 17f, chaseHeight: 8.5f, fourthSecond: true);
            var chase = views.Chase;
            foreach (var view in (GameObject[])[views.Chase, views.Cockpit, views.High])
            {
                // The AND can only take layers away: whatever OtherViews leaves out disappears
                // from these three cameras, while the top camera keeps its own mask.
                view.GetComponent<Camera>()!.CullingMask &= TopViewMark.OtherViews;
            }

            return new Result
            {
                Bus = player.Root,
                Vehicle = player.Vehicle,
                BodyMaterial = player.BodyMaterial,
                Courses = courses,
                Built = built,
                ChaseView = chase,
                TopView = top,
                Cameras = views.Switch,
            };
        }

        /// <summary>The fence's four sides: solid and tagged "Damage" (a touch counts as a hit).</summary>
        private static void Fence(GameObject world)
        {
            // The half extents are widened by 0.3, and the walls, 0.5 thick, are centred another
            // 0.25 out, so their inner faces stand 0.3 beyond the edge of the ground. The extra 1
            // in length carries each wall to the outer face of its neighbours and closes the
            // corners. At 3 high and centred at 1.5 they stand on y = 0.
            var (hw, hd) = (TrainingGround.HalfWidth + 0.3f, TrainingGround.HalfDepth + 0.3f);
            var sides = new (Vector3 At, Vector3 Size)[]
            {
                (new Vector3(0, 1.5f, -hd - 0.25f), new Vector3(hw * 2 + 1, 3f, 0.5f)),
                (new Vector3(0, 1.5f, hd + 0.25f), new Vector3(hw * 2 + 1, 3f, 0.5f)),
                (new Vector3(-hw - 0.25f, 1.5f, 0), new Vector3(0.5f, 3f, hd * 2 + 1)),
                (new Vector3(hw + 0.25f, 1.5f, 0), new Vector3(0.5f, 3f, hd * 2 + 1)),
            };
            var fence = new GameObject("Fence", world.Transform);
            for (var i = 0; i < sides.Length; i++)
            {
                // The tag sits on the object that carries the collider, so whatever the bus
                // touches identifies itself as damaging. Nothing is drawn here; these are
                // colliders alone.
                var side = new GameObject("Side" + i, fence.Transform) { Tag = ParkingTags.Damage };
                side.Transform.Position = sides[i].At;
                side.AddComponent<BoxCollider>(c => c.Size = sides[i].Size);
            }
        }
    }
}
