using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Takes a component out of play for good: a collider stops touching anything, a body
/// stops moving under physics, an animator stops driving its object.</summary>
public static class ComponentRemoval
{
    public static void Remove(Component? component)
    {
        switch (component)
        {
            case null:
                return;
            case Collider collider:
                collider.Enabled = false;
                break;
            case Rigidbody body:
                body.Type = BodyType.Static;
                break;
            case Animator animator:
                animator.states = Array.Empty<AnimState>();
                animator.transitions = Array.Empty<AnimTransition>();
                animator.Play(string.Empty);
                break;
        }
    }
}
