/*
 * Makes game code throw from hooks, delayed calls, sequences, pointer and widget handlers and
 * posted callbacks, then checks the log and that the rest kept running. One scene holds a button,
 * a slider and a falling box, so a single run of about two seconds sets off the failures together.
 * Where handlers share an event or queue, a failing one is registered ahead of a working one,
 * which shows that the exception does not cut the others off. A second test measures that the
 * guard around a succeeding hook allocates nothing.
 */
using System.Collections;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

/// <summary>Game code that throws is logged with a line that names it, and the engine goes on.</summary>
public class HookGuardTests
{
    /// <summary>
    /// Throws a different message from each entry point. Update is the exception in that it fails
    /// once and then works, so its counter can show that later frames still call it.
    /// </summary>
    private sealed class Faulty : Behaviour, IPointerDownHandler
    {
        public int Updates;

        protected internal override void Update()
        {
            // Counting before the throw matters: the first call leaves Updates at 1, so the second
            // makes it 2 and passes the check. Counted afterwards, it would fail in every frame.
            Updates++;
            if (Updates == 1)
            {
                throw new InvalidOperationException("update");
            }
        }

        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger");

        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("collision");

        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("pointer");

        public void Late() => throw new InvalidOperationException("invoke");

        public IEnumerator Sequence()
        {
            yield return null;
            throw new InvalidOperationException("sequence");
        }
    }

    [Fact]
    public void EveryKindOfFailingGameCodeIsLoggedByNameAndTheRunGoesOn()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("Faults", static () => { }).Start(dir);
        var ui = UiSkin.CreateCanvas("Canvas");
        var clicks = 0;
        var button = UiSkin.Button(ui, "Button", "Go", ButtonStyle.Primary, () => throw new InvalidOperationException("click"));
        // Added after the throwing handler given to UiSkin.Button, so it counts a click only if
        // the failure before it was contained.
        button.OnClick.Add(() => clicks++);
        var faulty = button.GameObject.AddComponent<Faulty>();
        var slider = new GameObject("Slider").AddComponent<Slider>();
        var slid = 0f;
        slider.OnValueChanged.Add(_ => throw new InvalidOperationException("slide"));
        slider.OnValueChanged.Add(v => slid = v);

        // A falling body into a trigger, onto the floor.
        var floor = new GameObject("Floor");
        // A box 1 high centred at -0.5 puts the floor's top at y = 0. The zone below spans y = 0
        // to 1, so the box dropped from 3 enters the trigger before it lands.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4, 1, 4);
            c.IsTrigger = true;
        });
        // The zone and the box both carry Faulty, because the trigger hook is expected on both
        // sides of the contact, with an error naming each object.
        zone.AddComponent<Faulty>();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 3, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        box.AddComponent<Faulty>();

        var posted = false;
        MainThread.Post(() => throw new InvalidOperationException("posted"));
        MainThread.Post(() => posted = true);
        faulty.Invoke(nameof(Faulty.Late), 0.1f);
        faulty.StartCoroutine(faulty.Sequence());
        host.Frame();
        host.Click(button.GameObject);
        slider.Value = 0.5f;
        // Two seconds cover the 0.1 s delayed call, the sequence's second step and the fall onto
        // the floor.
        host.Seconds(2);

        string[] expected =
        [
            "Faulty.Update on 'Button' failed",
            "Faulty.OnTriggerEnter on 'Zone' failed",
            "Faulty.OnTriggerEnter on 'Box' failed",
            "Faulty.OnCollisionEnter on 'Box' failed",
            "Faulty.Late on 'Button' failed",
            "Timed sequence of Faulty failed",
            "Faulty on 'Button' failed to handle the pointer",
            "A button handler failed",
            "A widget handler failed",
            "A main-thread callback failed",
        ];
        var errors = host.Log.Where(l => l.Level == Serilog.Events.LogEventLevel.Error).Select(l => l.Text).ToList();
        Assert.All(expected, line => Assert.Contains(errors, e => e.StartsWith(line, StringComparison.Ordinal)));
        // Each failure stopped only itself.
        Assert.True(faulty.Updates > 100);
        Assert.Equal(1, clicks);
        Assert.Equal(0.5f, slid);
        Assert.True(posted);
    }

    [Fact]
    public void AHookThatSucceedsCostsNoAllocation()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("Quiet", static () => { }).Start(dir);
        var b = new GameObject("Quiet").AddComponent<Faulty>();
        // The next Update raises the counter to 2, and it only grows from there, so the throwing
        // branch is not reached while measuring.
        b.Updates = 1; // past the failing first frame
        // The lambdas are static and take their state as an argument or a value tuple. A lambda
        // capturing x would allocate a closure on each call and spoil the measurement.
        static void Run(Faulty x)
        {
            ObjectRegistry.Guard(x, "Update", static y => y.Update());
            HookGuard.Run((x, 1), static s => s.x.Updates += s.Item2, "never");
        }
        Run(b); // the first call makes the lambdas' cached delegates
        // The runtime may allocate now and then on its own (recompiling a hot method): the quietest of a few rounds counts.
        var least = long.MaxValue;
        // Stops at the first round that measures zero; an allocation made by the guard itself
        // would show up in all five rounds.
        for (var round = 0; round < 5 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                Run(b);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
