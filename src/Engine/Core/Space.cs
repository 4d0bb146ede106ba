namespace OutpostZ.Engine;

/// <summary>The two layers of a scene. Each has its own camera and its own physics space,
/// so an interface button can never block something walking in the world.</summary>
public enum Space
{
    World,
    Interface,
}
