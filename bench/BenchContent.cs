using OutpostZ.Engine;

namespace OutpostZ.Bench;

/// <summary>The authored content for the basecamp load, when it can be loaded.</summary>
public static class BenchContent
{
    public static ContentLibrary? Load(out string? why)
    {
        why = "the content loader is not in this build yet";
        return null;
    }
}
