namespace Warhold.Platform;

/// <summary>A collision shape on an entity; the physics layer fills in the shapes.</summary>
public abstract class Collider : Component
{
}
