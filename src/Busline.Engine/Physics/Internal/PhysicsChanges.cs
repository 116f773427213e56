namespace Busline.Engine;

/// <summary>
/// Counts the changes the physics world has to catch up with: a transform moving, a collider or body changed
/// or coming and going. A world that has caught up with a count skips its look at what moved until the
/// count moves on, so the many raycasts of a frame (wheels, the camera) pay for that look once, not each.
/// </summary>
/// <remarks>
/// The count only ever grows and is shared by every world in the process (each remembers the count it last
/// caught up with, starting from none), so it needs no resetting between runs.
/// </remarks>
internal static class PhysicsChanges
{
    private static long s_count;

    public static long Count => Volatile.Read(ref s_count);

    public static void Note() => Interlocked.Increment(ref s_count);
}
