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

    public List<string> All { get; } = new();

    /// <summary>While set, errors are swallowed (content that needs component types we were told
    /// to skip).</summary>
    public bool Muted { get; set; }

    public void Add(string file, Mark mark, string message)
    {
        if (Muted)
        {
            return;
        }

        // One report per place: a prototype's value that is wrong is wrong in every scene that
        // places it, and the prototype (checked first) names it best.
        string where = $"{file}({mark.Line},{mark.Column})";
        string text = $"{where}: error {message}";
        lock (seen)
        {
            if (seen.Add(where))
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
