namespace Busline.Game.Core;

/// <summary>
/// Marks a static that holds the same thing in every run — a cache of shared art, a table — so the reset
/// registry (<see cref="RunStatics"/>) leaves it as it is. A static collection (even a readonly one) is either
/// marked so, or emptied by the reset step its class registers.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class SharedAcrossRunsAttribute : Attribute
{
}
