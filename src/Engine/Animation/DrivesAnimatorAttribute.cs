namespace OutpostZ.Engine;

/// <summary>Declares what code does to an animator by name: the parameters it sets and the
/// states it plays. On a component class it speaks of the Animator on the component's own
/// object; on a field that refers to an Animator or an object (or a list of them), of the
/// animator there. The content check holds authored animators to it both ways: each declared
/// parameter has a transition and each declared state exists, and each transition's parameter
/// is one the code sets.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, AllowMultiple = true)]
public sealed class DrivesAnimatorAttribute : Attribute
{
    public DrivesAnimatorAttribute(params string[] parameters) => Parameters = parameters;

    public string[] Parameters { get; }

    public string[] States { get; init; } = Array.Empty<string>();
}
