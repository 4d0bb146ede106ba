using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>Loads every content file and reports every error of every file (the
/// <c>--check-content</c> run and the content tests).</summary>
public static class ContentCheck
{
    /// <summary>All errors as <c>file(line,col): error …</c> (a file that cannot be read, as
    /// <c>file: cannot be read: why</c>); empty when the content is sound. With
    /// <paramref name="skipMissingTypes"/>, objects using component types outside the given
    /// assemblies are skipped instead of reported.</summary>
    public static IReadOnlyList<string> Run(string contentDirectory, IEnumerable<Assembly> componentAssemblies, bool skipMissingTypes = false)
    {
        var problems = new List<string>();
        var files = ContentLibrary.ReadDirectory(contentDirectory, problems);
        return problems.Concat(ContentLibrary.Load(files, componentAssemblies, null, skipMissingTypes, wholeGame: true).Errors).ToList();
    }
}
