namespace OutpostZ.Engine;

/// <summary>What the content check asks of an animator's authored data.</summary>
public sealed partial class Animator
{
    internal bool HasState(string name) => FindState(name) != null;

    internal IEnumerable<string> StateNames => states.Select(s => s.name);

    internal bool HasParameter(string name) => transitions.Any(t => t.parameter == name);
}
