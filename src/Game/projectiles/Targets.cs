using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Finds what a projectile or blast struck from the collider it met.</summary>
internal static class Targets
{
    /// <summary>The component on the collider's own object, or on the object of the body it belongs to.</summary>
    public static T? Of<T>(Collider collider)
        where T : Component =>
        collider.Object.GetComponent<T>() ?? collider.AttachedBody?.Object.GetComponent<T>();
}
