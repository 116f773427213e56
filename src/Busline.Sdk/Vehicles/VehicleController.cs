using System.Collections;
using System.Numerics;
using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>
/// Drives a wheeled vehicle: put it on the vehicle's root object, next to its <see cref="Rigidbody"/>, with a
/// <see cref="WheelCollider"/> on a child object for each wheel. Each physics step it turns the pedals and
/// the steering into wheel torques and steering angles, runs the engine and the gearbox, and keeps the body
/// steady with anti-roll bars and the driving aids; each frame it works the lamps and the engine sound.
/// <para>
/// <b>Wheels.</b> Wheels marked <see cref="WheelCollider.IsSteered"/> steer (with Ackermann geometry, the
/// inner wheel turning further), wheels marked <see cref="WheelCollider.IsDriven"/> take the engine's torque.
/// When no wheel is marked, the front-most axle steers and the rear-most axle drives. The handbrake acts on
/// the wheels that do not steer. Wheels are found when the controller starts; call
/// <see cref="RefreshWheels"/> after adding or removing one later.
/// </para>
/// <para>
/// <b>Engine and gears.</b> The engine runs between <see cref="IdleRpm"/> and <see cref="MaxRpm"/> with the
/// torque of <see cref="TorqueCurve"/>. Gears are numbered −1 (reverse) and 0 … <see cref="TotalGears"/> − 1
/// (the forward gears, 0 being the first); <see cref="NeutralGear"/> disconnects the engine whatever the gear.
/// A gear change is the timed sequence <see cref="ChangingGear"/>: for <see cref="GearShiftDelay"/> seconds
/// the engine drives nothing, then the new gear is in. Unless <see cref="SemiAutomaticGear"/> is set the box
/// shifts the forward gears by itself by engine speed, and (with <see cref="AutoReverse"/>) holding the brake
/// at a standstill selects reverse, where the brake pedal drives backwards and the accelerator brakes, and
/// holding the accelerator at a standstill selects the first gear again. Only a brake press that starts at
/// a standstill backs up, so a driver holding the brake after a stop stays put. With
/// <see cref="SemiAutomaticGear"/> set the player shifts: the accelerator drives in whatever gear is in and
/// the brake only brakes.
/// </para>
/// <para>
/// <b>Driving aids</b> (each a flag the dashboard toggles): <see cref="ABS"/> lets a locking wheel's brake go
/// until it turns again; <see cref="TCS"/> cuts the throttle while a driven wheel spins; <see cref="ESP"/>
/// compares the turn the body makes with the turn the steering asks for and brakes a single wheel (the outer
/// front one when the tail swings out, the inner rear one when the nose pushes wide) while easing the
/// throttle; <see cref="SteeringHelper"/> steers into a slide of the rear axle and damps the spin. Steering
/// always narrows with speed (see <see cref="SteerReductionSpeed"/>), so a bus cannot be flung into a turn.
/// </para>
/// <para>
/// <b>Who drives.</b> While <see cref="PlayerControllable"/> is set and <see cref="AiDriven"/> is clear, the
/// pedals and steering come from <see cref="VehicleInput"/>; otherwise from <see cref="ThrottleInput"/>,
/// <see cref="BrakeInput"/>, <see cref="ServiceBrakeInput"/>, <see cref="SteerInput"/> and <see cref="HandbrakeInput"/>, which an
/// <see cref="AIDriver"/> (or the game) sets.
/// </para>
/// <para>
/// <b>Lamps and sound.</b> Indicators blink at <see cref="IndicatorBlinkRate"/> in the mode
/// <see cref="Indicators"/>; brake lights light while the brakes are applied, reverse lights in reverse;
/// headlights follow <see cref="LowBeamHeadlightsOn"/> and <see cref="HighBeamHeadlightsOn"/>. Each lamp group
/// is a <see cref="VehicleLamps"/> the bus model fills with its lens objects or materials. The engine sound
/// (<see cref="EngineSound"/>, made on start with the synthesised hum unless the game gives a source) plays
/// while the engine runs, its pitch following the revolutions; its volume is left to the game.
/// </para>
/// <para>
/// Keep the body's centre of mass low (<see cref="Rigidbody.CenterOfMass"/>): the bus stand-in tunings
/// assume it about 0.85 m above the ground.
/// </para>
/// </summary>
public sealed class VehicleController : Behaviour
{
    private const float KmhPerMs = 3.6f;
    private const float StandardGravity = 9.81f; // for grip limits; the world's own gravity does the rest

    private readonly List<WheelCollider> _wheels = new(8);
    private readonly List<(WheelCollider Left, WheelCollider Right)> _axlePairs = new(4);
    private Rigidbody? _body;
    private bool _engineRunning;
    private bool _started;
    private float _engineRpm;
    private int _gear;
    private bool _changingGear;
    private int _shiftSerial;
    private bool _timedShift;
    private int _pendingGear;
    private float _shiftLeft;
    private float _sinceShift = 10f;
    private float _standstillTimer;
    private bool _directionChangeArmed = true;
    private float _throttle;
    private float _serviceBrake;
    private float _steer;
    private float _tcsFactor = 1f;
    private float _expectedYaw;
    private float _wheelbase = 6f;
    private float _forwardSpeed;   // m/s along the body's forward axis
    private float _speed;          // m/s
    private IndicatorMode _indicators;
    private float _blinkClock;
    private float _throttleInput;
    private float _brakeInput;
    private float _serviceBrakeInput;
    private float _steerInput;
    private float _handbrakeInput;
    private AudioClip? _engineClip;

    // ───────────────────────────── engine ─────────────────────────────

    /// <summary>Whether the engine runs. Start and stop it with <see cref="StartEngine"/> and <see cref="StopEngine"/>.</summary>
    public bool EngineRunning => _engineRunning;

    /// <summary>Start with the engine running (the default) or off.</summary>
    public bool StartEngineOnStart { get; set; } = true;

    /// <summary>Engine speed, revolutions per minute (0 with the engine off).</summary>
    public float EngineRpm => _engineRpm;

    public float IdleRpm { get; set; } = 600f;

    /// <summary>The red line: the engine gives no torque beyond it.</summary>
    public float MaxRpm { get; set; } = 2400f;

    /// <summary>How far the torque converter lets the engine run up while the bus pulls away.</summary>
    public float LaunchRpm { get; set; } = 1200f;

    /// <summary>Full-throttle torque by engine speed: (rpm, N·m) points in rising rpm, joined by straight lines.</summary>
    public Vector2[] TorqueCurve { get; set; } =
    [
        new(600f, 600f),
        new(1000f, 880f),
        new(1300f, 940f),
        new(1700f, 900f),
        new(2100f, 750f),
        new(2400f, 520f),
    ];

    /// <summary>The engine's drag with the throttle closed, N·m at the red line (less at lower speed).</summary>
    public float EngineBrakeTorque { get; set; } = 140f;

    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float DrivetrainEfficiency { get; set; } = 0.88f;

    // ───────────────────────────── gearbox ─────────────────────────────

    /// <summary>Ratios of the forward gears, first gear first.</summary>
    public float[] GearRatios { get; set; } = [3.4f, 2.0f, 1.42f, 1.0f, 0.78f, 0.64f];

    /// <summary>Ratio of the reverse gear (a positive number).</summary>
    public float ReverseGearRatio { get; set; } = 3.4f;

    public float FinalDriveRatio { get; set; } = 4.9f;

    /// <summary>Number of forward gears: the highest gear is <see cref="TotalGears"/> − 1.</summary>
    public int TotalGears => Math.Max(1, GearRatios.Length);

    /// <summary>The gear in: −1 reverse, 0 the first forward gear … <see cref="TotalGears"/> − 1. Setting it shifts at once.</summary>
    public int CurrentGear
    {
        get => _gear;
        set => _gear = Math.Clamp(value, -1, TotalGears - 1);
    }

    /// <summary>1 in a forward gear, −1 in reverse.</summary>
    public int Direction => _gear < 0 ? -1 : 1;

    /// <summary>A gear change (<see cref="ChangingGear"/>) is under way: the engine drives nothing.</summary>
    public bool IsChangingGear => _changingGear;

    /// <summary>Seconds a gear change takes.</summary>
    public float GearShiftDelay { get; set; } = 0.4f;

    /// <summary>The engine is disconnected from the wheels whatever the gear.</summary>
    public bool NeutralGear { get; set; }

    /// <summary>The player shifts (gear up / gear down); the box does not shift by itself.</summary>
    public bool SemiAutomaticGear { get; set; }

    /// <summary>With the automatic box, holding the brake at a standstill selects reverse (and the accelerator, forward).</summary>
    public bool AutoReverse { get; set; } = true;

    /// <summary>The automatic box shifts up above this engine speed …</summary>
    public float UpshiftRpm { get; set; } = 1900f;

    /// <summary>… and down below this one.</summary>
    public float DownshiftRpm { get; set; } = 1000f;

    // ───────────────────────────── speed and brakes ─────────────────────────────

    /// <summary>The governor's limit going forward, km/h.</summary>
    public float MaxSpeed { get; set; } = 80f;

    /// <summary>The governor's limit in reverse, km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 15f;

    /// <summary>Speed over the ground, km/h.</summary>
    public float Speed => _speed * KmhPerMs;

    /// <summary>Speed along the vehicle's heading, km/h (negative while rolling backwards).</summary>
    public float ForwardSpeed => _forwardSpeed * KmhPerMs;

    /// <summary>Service brake torque of a wheel carrying an average share of the weight, N·m.</summary>
    public float BrakeTorque { get; set; } = 3300f;

    /// <summary>Handbrake torque on each wheel it acts on, N·m.</summary>
    public float HandbrakeTorque { get; set; } = 8000f;

    /// <summary>Drag of the body in the air: drag coefficient times frontal area, m².</summary>
    public float DragArea { get; set; } = 4.5f;

    /// <summary>Stiffness of each anti-roll bar between a left and a right wheel, N per metre of difference.</summary>
    public float AntiRollStiffness { get; set; } = 60_000f;

    // ───────────────────────────── driving aids ─────────────────────────────

    /// <summary>Anti-lock brakes.</summary>
    public bool ABS { get; set; } = true;

    /// <summary>Stability control.</summary>
    public bool ESP { get; set; } = true;

    /// <summary>Traction control.</summary>
    public bool TCS { get; set; } = true;

    /// <summary>Steering assist: counter-steers a sliding rear axle and damps the spin.</summary>
    public bool SteeringHelper { get; set; } = true;

    /// <summary>Slip ratio past which the anti-lock brakes let a wheel go.</summary>
    public float ABSThreshold { get; set; } = 0.15f;

    /// <summary>Slip ratio past which traction control cuts the throttle.</summary>
    public float TCSThreshold { get; set; } = 0.15f;

    /// <summary>Yaw rate error (rad/s) past which stability control steps in.</summary>
    public float ESPThreshold { get; set; } = 0.08f;

    /// <summary>Largest braking torque stability control puts on one wheel, N·m.</summary>
    public float ESPBrakeTorque { get; set; } = 10_000f;

    /// <summary>The anti-lock brakes released a wheel in the last step.</summary>
    public bool ABSActive { get; private set; }

    /// <summary>Traction control cut the throttle in the last step.</summary>
    public bool TCSActive { get; private set; }

    /// <summary>Stability control braked a wheel in the last step.</summary>
    public bool ESPActive { get; private set; }

    /// <summary>The steering assist counter-steered in the last step.</summary>
    public bool SteeringHelperActive { get; private set; }

    // ───────────────────────────── steering ─────────────────────────────

    /// <summary>Steering lock at a crawl, degrees (of an imaginary wheel between the steered ones).</summary>
    public float MaxSteerAngle { get; set; } = 36f;

    /// <summary>How fast the wheels turn, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 60f;

    /// <summary>
    /// The speed (km/h) at which the steering lock is halved. The lock falls with the cube of the speed: nearly
    /// full at a crawl, about a fifth at 1.7 times this speed, a twentieth at 2.7 times.
    /// </summary>
    public float SteerReductionSpeed { get; set; } = 30f;

    /// <summary>The steering lock at the current speed, degrees: full steering input asks for this angle.</summary>
    public float CurrentSteerLock
    {
        get
        {
            var r = _speed * KmhPerMs / MathF.Max(1f, SteerReductionSpeed);
            return MaxSteerAngle / (1f + r * r * r);
        }
    }

    /// <summary>The current steering angle, degrees (positive right).</summary>
    public float SteerAngle => _steer;

    /// <summary>The distance between the steered and the other axle, metres (from the wheels).</summary>
    public float Wheelbase => _wheelbase;

    // ───────────────────────────── who drives ─────────────────────────────

    /// <summary>The player may drive this vehicle (read from <see cref="VehicleInput"/> unless <see cref="AiDriven"/>).</summary>
    public bool PlayerControllable { get; set; } = true;

    /// <summary>An AI driver drives this vehicle through the input properties.</summary>
    public bool AiDriven { get; set; }

    /// <summary>Accelerator, 0 … 1.</summary>
    public float ThrottleInput
    {
        get => _throttleInput;
        set => _throttleInput = Clamp01(value);
    }

    /// <summary>Brake pedal, 0 … 1. With <see cref="AutoReverse"/>, pressed again at a standstill it backs the bus up.</summary>
    public float BrakeInput
    {
        get => _brakeInput;
        set => _brakeInput = Clamp01(value);
    }

    /// <summary>
    /// The brake alone, 0 … 1 (the keyboard's Space): it brakes in either direction, cuts the drive and
    /// holds the bus at a standstill, and never changes the direction of travel.
    /// </summary>
    public float ServiceBrakeInput
    {
        get => _serviceBrakeInput;
        set => _serviceBrakeInput = Clamp01(value);
    }

    /// <summary>Steering, −1 (full left) … 1 (full right).</summary>
    public float SteerInput
    {
        get => _steerInput;
        set => _steerInput = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Handbrake, 0 … 1.</summary>
    public float HandbrakeInput
    {
        get => _handbrakeInput;
        set => _handbrakeInput = Clamp01(value);
    }

    /// <summary>The throttle the engine got in the last step, after the governor and the driving aids.</summary>
    public float Throttle => _throttle;

    /// <summary>How hard the service brakes were applied in the last step, 0 … 1.</summary>
    public float BrakeApplied => _serviceBrake;

    // ───────────────────────────── lamps ─────────────────────────────

    public bool LowBeamHeadlightsOn { get; set; }

    public bool HighBeamHeadlightsOn { get; set; }

    /// <summary>Which indicators blink. A change starts the blinking with the lamps lit.</summary>
    public IndicatorMode Indicators
    {
        get => _indicators;
        set
        {
            if (_indicators != value)
            {
                _indicators = value;
                _blinkClock = 0f;
                UpdateLamps();
            }
        }
    }

    /// <summary>Indicator flashes per second.</summary>
    public float IndicatorBlinkRate { get; set; } = 1.5f;

    public bool LeftIndicatorLit { get; private set; }

    public bool RightIndicatorLit { get; private set; }

    public bool BrakeLightsOn { get; private set; }

    public bool ReverseLightsOn { get; private set; }

    public VehicleLamps LeftIndicatorLamps { get; set; } = new();

    public VehicleLamps RightIndicatorLamps { get; set; } = new();

    public VehicleLamps BrakeLamps { get; set; } = new() { OnColor = new Color(1f, 0.1f, 0.08f), OffColor = new Color(0.35f, 0.05f, 0.05f) };

    public VehicleLamps ReverseLamps { get; set; } = new() { OnColor = Color.White, OffColor = new Color(0.5f, 0.5f, 0.5f) };

    public VehicleLamps LowBeamLamps { get; set; } = new() { OnColor = new Color(1f, 0.97f, 0.85f), OffColor = new Color(0.55f, 0.55f, 0.55f) };

    public VehicleLamps HighBeamLamps { get; set; } = new() { OnColor = Color.White, OffColor = new Color(0.55f, 0.55f, 0.55f) };

    // ───────────────────────────── sound ─────────────────────────────

    /// <summary>The engine-sound source; made on start (child object "EngineSound") unless the game gives one.</summary>
    public AudioSource? EngineSound { get; set; }

    /// <summary>The engine sound's clip; the synthesised hum (<see cref="Vehicles.EngineSound.Hum"/>) unless set.</summary>
    public AudioClip? EngineSoundClip
    {
        get => _engineClip;
        set
        {
            _engineClip = value;
            if (EngineSound is { } source && value is not null)
            {
                source.Clip = value;
            }
        }
    }

    /// <summary>Volume given to the engine-sound source when the controller makes it.</summary>
    public float EngineSoundVolume { get; set; } = 0.5f;

    /// <summary>Pitch of the engine sound at idle …</summary>
    public float MinEnginePitch { get; set; } = 0.7f;

    /// <summary>… and at the red line.</summary>
    public float MaxEnginePitch { get; set; } = 1.9f;

    // ───────────────────────────── wheels ─────────────────────────────

    /// <summary>The vehicle's wheels, in the order of the object tree.</summary>
    public IReadOnlyList<WheelCollider> Wheels => _wheels;

    /// <summary>The vehicle's body.</summary>
    public Rigidbody? Rigidbody => _body is { IsAlive: true } ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>Finds the wheels below this object again and works out axles, steering and anti-roll pairs.</summary>
    public void RefreshWheels()
    {
        _wheels.Clear();
        _wheels.AddRange(GameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true));
        _axlePairs.Clear();
        if (_wheels.Count == 0)
        {
            return;
        }
        var t = Transform;
        Vector3 Local(WheelCollider w) => t.InverseTransformPoint(w.Transform.Position);

        if (!_wheels.Exists(static w => w.IsSteered))
        {
            var front = _wheels.Max(w => Local(w).Z);
            foreach (var w in _wheels)
            {
                w.IsSteered = Local(w).Z > front - 0.5f;
            }
        }
        if (!_wheels.Exists(static w => w.IsDriven))
        {
            var rear = _wheels.Min(w => Local(w).Z);
            foreach (var w in _wheels)
            {
                w.IsDriven = Local(w).Z < rear + 0.5f;
            }
        }

        var steered = _wheels.Where(static w => w.IsSteered).ToList();
        var fixedWheels = _wheels.Where(static w => !w.IsSteered).ToList();
        _wheelbase = steered.Count > 0 && fixedWheels.Count > 0
            ? MathF.Max(0.5f, MathF.Abs(steered.Average(w => Local(w).Z) - fixedWheels.Average(w => Local(w).Z)))
            : 2.5f;

        // Each left wheel pairs with the right wheel that mirrors it most closely.
        var rights = _wheels.Where(w => Local(w).X > 0f).ToList();
        foreach (var left in _wheels.Where(w => Local(w).X < 0f))
        {
            var l = Local(left);
            WheelCollider? best = null;
            var bestScore = float.MaxValue;
            foreach (var right in rights)
            {
                var r = Local(right);
                var score = MathF.Abs(r.Z - l.Z) + MathF.Abs(r.X + l.X);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = right;
                }
            }
            if (best is not null && bestScore < 1f)
            {
                _axlePairs.Add((left, best));
                rights.Remove(best);
            }
        }
    }

    // ───────────────────────────── operations ─────────────────────────────

    public void StartEngine()
    {
        if (_engineRunning)
        {
            return;
        }
        _engineRunning = true;
        if (EngineSound is { } source && source.Clip is not null)
        {
            source.Play();
        }
    }

    public void StopEngine()
    {
        if (!_engineRunning)
        {
            return;
        }
        _engineRunning = false;
        EngineSound?.Stop();
    }

    /// <summary>
    /// The gear change, as a timed sequence: start it with <c>StartCoroutine(vehicle.ChangingGear(gear))</c>.
    /// For <see cref="GearShiftDelay"/> seconds of game time the engine drives nothing; then
    /// <paramref name="gear"/> (clamped to −1 … <see cref="TotalGears"/> − 1) is in. A later change started
    /// meanwhile takes over; the earlier one then ends without shifting.
    /// </summary>
    public IEnumerator ChangingGear(int gear)
    {
        var serial = ++_shiftSerial;
        _timedShift = false; // this change takes over from an automatic one under way
        _changingGear = true;
        if (GearShiftDelay > 0f)
        {
            yield return new WaitForSeconds(GearShiftDelay);
        }
        if (serial != _shiftSerial)
        {
            yield break;
        }
        CurrentGear = gear;
        _changingGear = false;
        _sinceShift = 0f;
    }

    /// <summary>
    /// The automatic gearbox's own gear change: the same pause in drive as <see cref="ChangingGear"/>,
    /// counted down in the physics steps, so that shifting while driving makes no garbage.
    /// </summary>
    private void BeginShift(int gear)
    {
        ++_shiftSerial; // an earlier timed sequence ends without shifting
        _changingGear = true;
        _pendingGear = gear;
        _shiftLeft = GearShiftDelay;
        _timedShift = true;
        if (_shiftLeft <= 0f)
        {
            FinishTimedShift();
        }
    }

    private void FinishTimedShift()
    {
        _timedShift = false;
        CurrentGear = _pendingGear;
        _changingGear = false;
        _sinceShift = 0f;
    }

    // ───────────────────────────── hooks ─────────────────────────────

    protected override void Start()
    {
        _started = true;
        RefreshWheels();
        if (EngineSound is null)
        {
            var holder = new GameObject("EngineSound", Transform);
            EngineSound = holder.AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                s.Loop = true;
                s.Volume = EngineSoundVolume;
                s.Clip = _engineClip ?? Vehicles.EngineSound.Hum;
            });
        }
        else if (EngineSound.Clip is null)
        {
            EngineSound.Clip = _engineClip ?? Vehicles.EngineSound.Hum;
        }
        EngineSound.Loop = true;
        if (StartEngineOnStart)
        {
            StartEngine();
        }
        UpdateLamps();
    }

    protected override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        if (_started && _engineRunning && EngineSound is { IsPlaying: false, Clip: not null } source)
        {
            source.Play();
        }
    }

    protected override void OnDisable()
    {
        // A gear change cut short by hiding the vehicle never completes; the old gear stays.
        if (_changingGear)
        {
            _changingGear = false;
            _timedShift = false;
            _shiftSerial++;
        }
        foreach (var w in _wheels)
        {
            if (w.IsAlive)
            {
                w.MotorTorque = 0f;
                w.BrakeTorque = 0f;
            }
        }
    }

    /// <summary>
    /// One physics step, phase by phase: each phase reads what the ones before it worked out (kept in
    /// <see cref="StepState"/>) and the order matters — stability control compares against the steering of
    /// this step, the wheels take the engine's torque, the box shifts on the engine speed the wheels give.
    /// </summary>
    protected override void FixedUpdate()
    {
        AdvanceTimedShift();
        var body = Rigidbody;
        if (body is null)
        {
            return;
        }
        if (_wheels.Count == 0)
        {
            RefreshWheels();
        }
        var step = BeginStep(body);
        Pedals(ref step);
        Traction(ref step);
        Steering(ref step);
        StabilityAids(ref step);
        Engine(ref step);
        WheelForces(in step);
        BodyForces(in step);
        AutomaticShifting(in step);
        BrakeLightsOn = _serviceBrake > 0.05f;
        ReverseLightsOn = _gear < 0;
    }

    /// <summary>What one physics step has worked out so far, handed from phase to phase.</summary>
    private struct StepState
    {
        public Rigidbody Body;
        public Transform Frame;
        public Vector3 Up;
        public Vector3 Velocity;
        public float Dt;
        public int WheelsDown;

        // Pedals: what drives and what brakes, and whether the box shifts by itself.
        public bool Automatic;
        public float Drive;
        public float Service;
        public float DirSign;

        // Stability control: the wheel it brakes, and how hard.
        public WheelCollider? EspWheel;
        public float EspTorque;

        // Engine: the gearing, the driven wheels and the torque for them.
        public int DrivenCount;
        public float CoupledRpm;
        public float WheelTorque;
        public float EngineDrag;
    }

    /// <summary>A gear change started by the box runs out its delay in physics time.</summary>
    private void AdvanceTimedShift()
    {
        if (_timedShift)
        {
            _shiftLeft -= Time.FixedDeltaTime;
            if (_shiftLeft <= 0f)
            {
                FinishTimedShift();
            }
        }
    }

    /// <summary>Reads the driver's controls and the body's motion at the start of a step.</summary>
    private StepState BeginStep(Rigidbody body)
    {
        var dt = Time.FixedDeltaTime;
        _sinceShift += dt;

        if (PlayerControllable && !AiDriven)
        {
            ThrottleInput = VehicleInput.Throttle;
            BrakeInput = VehicleInput.Brake;
            ServiceBrakeInput = VehicleInput.ServiceBrake;
            SteerInput = VehicleInput.Steering;
            HandbrakeInput = VehicleInput.Handbrake ? 1f : 0f;
        }

        var frame = body.Transform;
        var up = frame.Up;
        var forward = frame.Forward;
        var velocity = body.Velocity;
        _forwardSpeed = Vector3.Dot(velocity, forward);
        _speed = velocity.Length();

        var wheelsDown = 0;
        foreach (var w in _wheels)
        {
            if (w.IsGrounded)
            {
                wheelsDown++;
            }
        }
        return new StepState { Body = body, Frame = frame, Up = up, Velocity = velocity, Dt = dt, WheelsDown = wheelsDown };
    }

    /// <summary>Pedals: which pedal drives and which brakes (they swap in reverse), the automatic change of direction, the governor.</summary>
    private void Pedals(ref StepState step)
    {
        var dt = step.Dt;

        var gas = _throttleInput;
        var brk = _brakeInput;
        float drive, service;
        var automatic = !SemiAutomaticGear && !NeutralGear;
        if (automatic && AutoReverse && _engineRunning)
        {
            var reversing = _gear < 0;
            drive = reversing ? brk : gas;
            service = reversing ? gas : brk;
            // Backing up needs a brake press that starts at a standstill: holding the brake after a stop
            // keeps the bus standing, letting go and pressing again backs it up. The accelerator held
            // through a stop while reversing goes straight on into the first gear.
            var otherPedal = service;
            var stopped = MathF.Abs(_forwardSpeed) < 0.5f;
            if (otherPedal < 0.05f || reversing)
            {
                _directionChangeArmed = true;
            }
            else if (!stopped)
            {
                _directionChangeArmed = false;
            }
            if (_directionChangeArmed && otherPedal > 0.1f && drive < 0.05f && stopped && !_changingGear)
            {
                _standstillTimer += dt;
                if (_standstillTimer > 0.3f)
                {
                    _standstillTimer = 0f;
                    BeginShift(reversing ? 0 : -1);
                }
            }
            else
            {
                _standstillTimer = 0f;
            }
        }
        else
        {
            drive = gas;
            service = brk;
            _standstillTimer = 0f;
        }

        // The brake alone brakes whichever way the bus goes, takes the drive away and starts no change of direction.
        var hold = _serviceBrakeInput;
        if (hold > 0.05f)
        {
            service = MathF.Max(service, hold);
            drive *= 1f - hold;
            _standstillTimer = 0f;
        }

        // The governor eases off over the last few km/h.
        var dirSign = (float)Direction;
        var travel = _forwardSpeed * dirSign * KmhPerMs;
        var limit = _gear < 0 ? MaxReverseSpeed : MaxSpeed;
        drive *= Clamp01((limit - travel) / 2f);

        step.Automatic = automatic;
        step.Drive = drive;

        step.Service = service;
        step.DirSign = dirSign;
    }

    /// <summary>Traction control: cuts the drive while a driven wheel spins, and gives it back gently.</summary>
    private void Traction(ref StepState step)
    {
        var dt = step.Dt;
        var dirSign = step.DirSign;
        var drive = step.Drive;

        TCSActive = false;
        if (TCS && drive > 0.05f)
        {
            var spin = 0f;
            foreach (var w in _wheels)
            {
                if (w.IsDriven && w.IsGrounded)
                {
                    spin = MathF.Max(spin, w.ForwardSlip * dirSign);
                }
            }
            if (spin > TCSThreshold)
            {
                _tcsFactor = MathF.Max(0f, _tcsFactor - 8f * dt);
                TCSActive = true;
            }
            else
            {
                _tcsFactor = MathF.Min(1f, _tcsFactor + 2f * dt);
            }
        }
        else
        {
            _tcsFactor = 1f;
        }
        drive *= _tcsFactor;

        step.Drive = drive;
    }

    /// <summary>Steering: the wheel's lock narrowed with speed, the steering helper's correction, eased to the wheels.</summary>
    private void Steering(ref StepState step)
    {
        var body = step.Body;
        var frame = step.Frame;
        var up = step.Up;
        var dt = step.Dt;
        var wheelsDown = step.WheelsDown;

        var lockAngle = CurrentSteerLock;
        var target = _steerInput * lockAngle;
        SteeringHelperActive = false;
        if (SteeringHelper && wheelsDown > 0 && _speed > 3f)
        {
            var rearSlip = RearAxleSlipDegrees(body, frame);
            if (MathF.Abs(rearSlip) > 5f)
            {
                target += rearSlip * 0.6f;
                SteeringHelperActive = true;
                // Damp the spin of a sliding body a little.
                var yaw = Vector3.Dot(body.AngularVelocity, up);
                body.AddTorque(-up * yaw * body.Mass * 1.5f);
            }
        }
        target = Math.Clamp(target, -MaxSteerAngle, MaxSteerAngle);
        _steer = MathUtil.MoveTowards(_steer, target, SteerSpeed * dt);
        ApplySteering();
    }

    /// <summary>Stability control: brakes one wheel and eases the drive when the body turns other than the steering asks.</summary>
    private void StabilityAids(ref StepState step)
    {
        var body = step.Body;
        var up = step.Up;
        var dt = step.Dt;
        var wheelsDown = step.WheelsDown;
        var drive = step.Drive;

        ESPActive = false;
        WheelCollider? espWheel = null;
        var espTorque = 0f;
        if (!ESP || wheelsDown == 0 || _speed <= 4f)
        {
            _expectedYaw = Vector3.Dot(body.AngularVelocity, up);
        }
        else
        {
            var expected = _forwardSpeed * MathF.Tan(_steer * MathUtil.Deg2Rad) / _wheelbase;
            var grip = 0.85f * StandardGravity / MathF.Max(1f, _speed);
            expected = Math.Clamp(expected, -grip, grip);
            // A body this long answers the steering with a lag; compare with the turn it should have by now.
            _expectedYaw += (expected - _expectedYaw) * Clamp01(dt / 0.35f);
            expected = _expectedYaw;
            var actual = Vector3.Dot(body.AngularVelocity, up);
            var error = actual - expected;
            // Normal driving lags the steering a little; only a clear mismatch counts.
            if (MathF.Abs(error) > ESPThreshold + 0.25f * MathF.Abs(expected))
            {
                var oversteer = MathF.Abs(actual) > MathF.Abs(expected);
                // Braking a left wheel turns the body left (negative yaw), a right wheel right.
                espWheel = PickWheel(leftSide: error > 0f, front: oversteer);
                if (espWheel is not null)
                {
                    espTorque = ESPBrakeTorque * Clamp01(MathF.Abs(error) / 0.25f);
                    drive *= Math.Clamp(1f - MathF.Abs(error) * 3f, 0f, 1f);
                    ESPActive = true;
                }
            }
        }
        step.Drive = drive;

        step.EspWheel = espWheel;
        step.EspTorque = espTorque;
    }

    /// <summary>Engine: the throttle's response, the revolutions coupled to the driven wheels, the torque and the engine brake.</summary>
    private void Engine(ref StepState step)
    {
        var dt = step.Dt;
        var drive = step.Drive;
        var service = step.Service;
        var dirSign = step.DirSign;

        _throttle = MathUtil.MoveTowards(_throttle, drive, (drive > _throttle ? 2f : 6f) * dt);
        _serviceBrake = service;

        var ratio = (_gear < 0 ? ReverseGearRatio : GearRatios[Math.Clamp(_gear, 0, GearRatios.Length - 1)]) * FinalDriveRatio;
        var drivenCount = 0;
        var drivenRpm = 0f;
        foreach (var w in _wheels)
        {
            if (w.IsDriven && w.IsActiveAndEnabled)
            {
                drivenCount++;
                drivenRpm += w.Rpm;
            }
        }
        var coupledRpm = drivenCount > 0 ? MathF.Abs(drivenRpm / drivenCount) * ratio : 0f;
        var engaged = _engineRunning && !NeutralGear && !_changingGear;
        float targetRpm, rate;
        if (!_engineRunning)
        {
            targetRpm = 0f;
            rate = 1200f;
        }
        else if (!engaged)
        {
            targetRpm = IdleRpm + _throttle * (MaxRpm * 0.9f - IdleRpm);
            rate = 2500f;
        }
        else
        {
            targetRpm = MathF.Max(coupledRpm, IdleRpm + _throttle * (LaunchRpm - IdleRpm));
            rate = 6000f;
        }
        _engineRpm = Math.Clamp(MathUtil.MoveTowards(_engineRpm, targetRpm, rate * dt), 0f, MaxRpm * 1.05f);

        var engineTorque = engaged && coupledRpm < MaxRpm ? EvaluateTorque(_engineRpm) * _throttle : 0f;
        var wheelTorque = engineTorque * ratio * DrivetrainEfficiency * dirSign;
        var engineDrag = engaged && _throttle < 0.05f && coupledRpm > IdleRpm * 1.1f
            ? EngineBrakeTorque * Clamp01(coupledRpm / MaxRpm) * ratio
            : 0f;

        step.DrivenCount = drivenCount;
        step.CoupledRpm = coupledRpm;

        step.WheelTorque = wheelTorque;
        step.EngineDrag = engineDrag;
    }

    /// <summary>Wheels: the engine's torque to the driven wheels, and each wheel's brake (load-sensing, ABS, handbrake, engine brake, ESP).</summary>
    private void WheelForces(in StepState step)
    {
        var wheelsDown = step.WheelsDown;
        var service = step.Service;
        var drivenCount = step.DrivenCount;
        var engineDrag = step.EngineDrag;
        var espWheel = step.EspWheel;
        var espTorque = step.EspTorque;
        var wheelTorque = step.WheelTorque;

        var totalLoad = 0f;
        foreach (var w in _wheels)
        {
            totalLoad += w.Load;
        }
        var averageLoad = wheelsDown > 0 ? totalLoad / wheelsDown : 0f;
        ABSActive = false;
        foreach (var w in _wheels)
        {
            if (!w.IsActiveAndEnabled)
            {
                continue;
            }
            // Brake force follows the load on each wheel, as a load-sensing valve does.
            var share = averageLoad > 0f && w.IsGrounded ? Math.Clamp(w.Load / averageLoad, 0.5f, 1.6f) : 1f;
            var brake = service * BrakeTorque * share;
            if (ABS && brake > 0f && w.IsGrounded && MathF.Abs(_forwardSpeed) > 1.5f
                && w.ForwardSlip * MathF.Sign(_forwardSpeed) < -ABSThreshold)
            {
                brake = 0f;
                ABSActive = true;
            }
            if (_handbrakeInput > 0f && (w.HasHandbrake ?? !w.IsSteered))
            {
                brake = MathF.Max(brake, _handbrakeInput * HandbrakeTorque);
            }
            if (w.IsDriven && drivenCount > 0)
            {
                brake += engineDrag / drivenCount;
            }
            if (ReferenceEquals(w, espWheel))
            {
                brake += espTorque;
            }
            w.BrakeTorque = brake;
            w.MotorTorque = w.IsDriven && drivenCount > 0 ? wheelTorque / drivenCount : 0f;
        }
    }

    /// <summary>Body: anti-roll bars and air drag.</summary>
    private void BodyForces(in StepState step)
    {
        var body = step.Body;
        var up = step.Up;
        var velocity = step.Velocity;

        foreach (var (left, right) in _axlePairs)
        {
            // A bar only twists between two wheels on the ground; a wheel in the air (or switched off) lets it go slack.
            if (!left.IsGrounded || !right.IsGrounded)
            {
                continue;
            }
            var force = AntiRollStiffness * (left.Compression - right.Compression);
            body.AddForceAtPosition(up * force, left.Transform.Position);
            body.AddForceAtPosition(-up * force, right.Transform.Position);
        }
        if (DragArea > 0f && _speed > 0.1f)
        {
            body.AddForce(-0.6f * DragArea * _speed * velocity); // ½ · 1.2 kg/m³ · CdA · v²
        }
    }

    /// <summary>Automatic shifting: up and down the forward gears by engine speed, at most once a second.</summary>
    private void AutomaticShifting(in StepState step)
    {
        var automatic = step.Automatic;
        var coupledRpm = step.CoupledRpm;

        if (_engineRunning && automatic && !_changingGear && _gear >= 0 && _sinceShift > 1f)
        {
            if (coupledRpm > UpshiftRpm && _gear < TotalGears - 1)
            {
                BeginShift(_gear + 1);
            }
            else if (_gear > 0 && coupledRpm < DownshiftRpm)
            {
                BeginShift(_gear - 1);
            }
        }
    }

    protected override void Update()
    {
        _blinkClock += Time.DeltaTime;
        if (IndicatorBlinkRate > 0f && _blinkClock > 60f)
        {
            _blinkClock %= 1f / IndicatorBlinkRate; // keep the clock small; the phase is unchanged
        }
        UpdateLamps();
        if (EngineSound is { } source)
        {
            var span = MathF.Max(1f, MaxRpm - IdleRpm);
            var t = Clamp01((_engineRpm - IdleRpm) / span);
            source.Pitch = _engineRunning ? MinEnginePitch + (MaxEnginePitch - MinEnginePitch) * t : MinEnginePitch;
        }
    }

    // ───────────────────────────── helpers ─────────────────────────────

    /// <summary>Engine torque at full throttle for an engine speed, from <see cref="TorqueCurve"/>.</summary>
    public float EvaluateTorque(float rpm)
    {
        var curve = TorqueCurve;
        if (curve.Length == 0)
        {
            return 0f;
        }
        if (rpm <= curve[0].X)
        {
            return curve[0].Y;
        }
        for (var i = 1; i < curve.Length; i++)
        {
            if (rpm <= curve[i].X)
            {
                var a = curve[i - 1];
                var b = curve[i];
                var t = b.X > a.X ? (rpm - a.X) / (b.X - a.X) : 1f;
                return a.Y + (b.Y - a.Y) * t;
            }
        }
        return curve[^1].Y;
    }

    private void UpdateLamps()
    {
        var on = _indicators != IndicatorMode.Off && (_blinkClock * IndicatorBlinkRate) % 1f < 0.5f;
        LeftIndicatorLit = on && _indicators is IndicatorMode.Left or IndicatorMode.All;
        RightIndicatorLit = on && _indicators is IndicatorMode.Right or IndicatorMode.All;
        LeftIndicatorLamps.Set(LeftIndicatorLit);
        RightIndicatorLamps.Set(RightIndicatorLit);
        BrakeLamps.Set(BrakeLightsOn);
        ReverseLamps.Set(ReverseLightsOn);
        LowBeamLamps.Set(LowBeamHeadlightsOn);
        HighBeamLamps.Set(HighBeamHeadlightsOn);
    }

    /// <summary>Steers the steered wheels: the inner wheel of a turn further than the outer (Ackermann).</summary>
    private void ApplySteering()
    {
        var t = Transform;
        var steered = 0;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var w in _wheels)
        {
            if (w.IsSteered)
            {
                var x = t.InverseTransformPoint(w.Transform.Position).X;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                steered++;
            }
        }
        if (steered == 0)
        {
            return;
        }
        var centre = _steer * MathUtil.Deg2Rad;
        var track = maxX - minX;
        foreach (var w in _wheels)
        {
            if (!w.IsSteered)
            {
                continue;
            }
            if (MathF.Abs(centre) < 1e-4f || track < 0.1f)
            {
                w.SteerAngle = _steer;
                continue;
            }
            // Turning circle of the fixed axle's centre, and each wheel's own angle to it.
            var radius = _wheelbase / MathF.Tan(MathF.Abs(centre));
            var x = t.InverseTransformPoint(w.Transform.Position).X - (minX + maxX) * 0.5f;
            var offset = MathF.Sign(centre) * x;                 // > 0 on the inside of the turn
            var angle = MathF.Atan(_wheelbase / MathF.Max(0.1f, radius - offset));
            w.SteerAngle = MathF.Sign(centre) * angle * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Slip angle of the fixed axle's centre, degrees (positive: sliding to the right).</summary>
    private float RearAxleSlipDegrees(Rigidbody body, Transform frame)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var w in _wheels)
        {
            if (!w.IsSteered && w.IsGrounded)
            {
                sum += w.Transform.Position;
                n++;
            }
        }
        if (n == 0)
        {
            return 0f;
        }
        var v = body.GetPointVelocity(sum / n);
        var vLong = Vector3.Dot(v, frame.Forward);
        var vLat = Vector3.Dot(v, frame.Right);
        return MathF.Atan2(vLat, MathF.Max(1f, MathF.Abs(vLong))) * MathUtil.Rad2Deg;
    }

    private WheelCollider? PickWheel(bool leftSide, bool front)
    {
        var t = Transform;
        WheelCollider? best = null;
        var bestX = 0f;
        foreach (var w in _wheels)
        {
            if (!w.IsGrounded || w.IsSteered != front)
            {
                continue;
            }
            var x = t.InverseTransformPoint(w.Transform.Position).X;
            // The outermost wheel on the wanted side.
            if (leftSide ? x < bestX : x > bestX)
            {
                bestX = x;
                best = w;
            }
        }
        return best;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

}
