using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

// Not "Busline.Tests.Physics": a namespace of that name would hide the engine's Physics class from every test.
namespace Busline.Tests.PhysicsTests;

/// <summary>An empty scene to build physics fixtures in: a headless run plus helpers for floors, walls and bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly TempDir _dir = new();

    public PhysicsScene()
    {
        Host = new TestGame().Scene("Physics", static () => { }).Start(_dir);
    }

    public HeadlessHost Host { get; }

    /// <summary>A static slab whose top is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float size = 40f)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        return floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
    }

    /// <summary>A one-metre box (by default) with a rigidbody.</summary>
    public static Rigidbody Body(string name, Vector3 position, float size = 1f, float mass = 1f, bool gravity = true)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return obj.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = mass;
            rb.UseGravity = gravity;
        });
    }

    public static Journal Listen(GameObject obj) => obj.AddComponent<Journal>();

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Writes down the physics hooks an object receives.</summary>
internal sealed class Journal : Behaviour
{
    public List<string> Lines { get; } = new();

    public List<Collision> Hits { get; } = new();

    public void Clear()
    {
        Lines.Clear();
        Hits.Clear();
    }

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("hit " + collision.GameObject.Name);
        Hits.Add(collision);
    }
}
