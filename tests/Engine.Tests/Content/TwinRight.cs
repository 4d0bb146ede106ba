namespace OutpostZ.Engine.Tests.Content.Right;

/// <summary>Shares its short name with <see cref="Left.Twin"/>.</summary>
public sealed class Twin : Component
{
}
