namespace OutpostZ.Engine.Tests.Content.Left;

/// <summary>Shares its short name with <see cref="Right.Twin"/>: naming it in content is ambiguous.</summary>
public sealed class Twin : Component
{
}
