using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>The adapter over the physics library: two spaces (world and interface), zero
/// gravity, contacts raised after each step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Runs one step of 1/30 s and then raises enter/stay/exit contact callbacks.</summary>
    public void Step()
    {
    }

    /// <summary>Every collider on the segment from origin along direction for distance, nearest
    /// first, triggers included; colliders containing the origin come first with distance 0.</summary>
    public IReadOnlyList<RaycastHit> RayCast(Vector2 origin, Vector2 direction, float distance, Space space = Space.World) =>
        Array.Empty<RaycastHit>();

    /// <summary>Every enabled collider containing the point.</summary>
    public IReadOnlyList<Collider> OverlapPoint(Vector2 point, Space space = Space.World) => Array.Empty<Collider>();

    internal Vector2 GetVelocity(Rigidbody body) => Vector2.Zero;

    internal void SetVelocity(Rigidbody body, Vector2 v)
    {
    }

    internal void MovePosition(Rigidbody body, Vector2 target) =>
        body.Transform.Position = new Vector3(target, body.Transform.Position.Z);

    internal void AddForce(Rigidbody body, Vector2 force)
    {
    }

    internal void OnBodyTypeChanged(Rigidbody body)
    {
    }

    internal void OnColliderChanged(Collider collider)
    {
    }

    internal void OnComponentLive(Component c)
    {
    }

    internal void OnActivated(List<Component> components)
    {
    }

    internal void OnDeactivated(List<Component> components)
    {
    }

    internal void OnRemoved(List<Component> components)
    {
    }

    internal void OnHierarchyChanged(SceneObject obj)
    {
    }
}
