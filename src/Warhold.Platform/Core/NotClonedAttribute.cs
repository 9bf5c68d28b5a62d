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
