using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>Collects content errors as <c>file(line,col): error message</c>, every one of them,
/// so a single check run shows everything that is wrong.</summary>
internal sealed class ContentErrors
{
    private readonly HashSet<string> seen = new();
    private readonly ILog? log;

    public ContentErrors(ILog? log) => this.log = log;

    /// <summary>Characters of an object path a message shows: paths run longer than names, and
    /// cut at a name's length they would lose the part that is wrong.</summary>
    public const int MaxPathLength = 160;

    public List<string> All { get; } = new();

    /// <summary>An object path in quotes, escaped and cut like any quoted value, only later.</summary>
    public static string QuotePath(string path) => $"'{Excerpt.Of(path, MaxPathLength)}'";

    /// <summary>While set, errors are swallowed (content that needs component types we were told
    /// to skip).</summary>
    public bool Muted { get; set; }

    public void Add(string file, Mark mark, string message)
    {
        if (Muted)
        {
            return;
        }

        // One report per fault and place: a prototype's value that is wrong is wrong in every
        // scene that places it, and the prototype (checked first) names it best. The key leaves
        // out who is speaking ("Scene/Object [Type].field: ").
        // Names, paths and values in the message came from the files: escaped whole, so no file
        // can drive the terminal or break the one line an error is (quoted values are also cut).
        string where = Excerpt.Escape($"{file}({mark.Line},{mark.Column})");
        message = Excerpt.Escape(message);
        string text = $"{where}: error {message}";
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        string key = colon < 0 ? text : $"{where} {message[(colon + 2)..]}";
        lock (seen)
        {
            if (seen.Add(key))
            {
                All.Add(text);
                log?.Error(text);
            }
        }
    }

    public void Add(Located at, string message) => Add(at.File, at.Node.Start, message);
}

/// <summary>A YAML node with the file it came from and the scope its references are relative to
/// (null: the prototype or scene being built; otherwise a placed prototype's root).</summary>
internal sealed record Located(YamlNode Node, string File, object? Scope = null)
{
    public string? Text => Node is YamlScalarNode s ? s.Value : null;

    public Mark Mark => Node.Start;
}
