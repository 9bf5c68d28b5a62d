namespace Warhold.Platform;

/// <summary>
/// Marks a component field as runtime state that a copy made by <see cref="Runtime.Instantiate"/> must not share
/// with its template (native handles, physics bodies, caches): the copy keeps the value its constructor gave it.
/// Use <c>[field: NotCloned]</c> on auto-properties.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

/// <summary>
/// Marks a plain class whose objects belong to the component holding them (a turret description with its parts and
/// aim state): a copy made by <see cref="Runtime.Instantiate"/> gets its own object, its fields copied the same way
/// as a component's (references into the copied tree point at their copies; <see cref="NotClonedAttribute"/> fields
/// keep their constructor values). Unmarked plain objects are shared between template and copies, as authored data.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CopiedPerInstanceAttribute : Attribute
{
}
