namespace Busline.Game.Core;

/// <summary>
/// Marks a static that holds the same thing in every run (a cache of shared art), so the reset registry
/// (<see cref="RunStatics"/>) leaves it as it is.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class SharedAcrossRunsAttribute : Attribute
{
}
