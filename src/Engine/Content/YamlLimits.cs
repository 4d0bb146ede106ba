using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace OutpostZ.Engine;

/// <summary>Bounds on one YAML file, far above anything authored, so a broken or hostile file is
/// a content error instead of a hang, an exhausted memory or a stack overflow.</summary>
internal static class YamlLimits
{
    /// <summary>Characters in one file (the largest authored file is under 30,000).</summary>
    public const int MaxFileLength = 1 << 20;

    /// <summary>Collections nested in one another (authored content nests about a dozen).</summary>
    public const int MaxDepth = 100;

    /// <summary>Size of the document once every alias is expanded: a node counts one plus the
    /// characters of its text. A file without aliases stays below its own length.</summary>
    public const long MaxExpandedSize = 4L * MaxFileLength;
}

/// <summary>Passes a parser's events through while keeping <see cref="YamlLimits"/>; a breach
/// throws <see cref="YamlLimitException"/> at the event that crossed it, before the document
/// model is built any further.</summary>
internal sealed class LimitedParser : IParser
{
    private readonly IParser inner;
    private readonly Dictionary<string, long> anchorSizes = new(StringComparer.Ordinal);
    private readonly Stack<(string? Anchor, long Size)> open = new();
    private long total;

    public LimitedParser(IParser inner) => this.inner = inner;

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext())
        {
            return false;
        }

        switch (inner.Current)
        {
            case MappingStart m:
                Open(m.Anchor, m);
                break;
            case SequenceStart s:
                Open(s.Anchor, s);
                break;
            case MappingEnd or SequenceEnd:
                var (anchor, size) = open.Pop();
                Finish(anchor, size);
                break;
            case Scalar sc:
                Count(1 + sc.Value.Length, sc);
                Finish(sc.Anchor.IsEmpty ? null : sc.Anchor.Value, 1 + sc.Value.Length);
                break;
            case AnchorAlias a:
                long aliased = anchorSizes.GetValueOrDefault(a.Value.Value, 1);
                Count(aliased, a);
                Finish(null, aliased);
                break;
        }

        return true;
    }

    private void Open(AnchorName anchor, ParsingEvent at)
    {
        if (open.Count >= YamlLimits.MaxDepth)
        {
            throw new YamlLimitException(at.Start, $"nested deeper than {YamlLimits.MaxDepth} levels");
        }

        Count(1, at);
        open.Push((anchor.IsEmpty ? null : anchor.Value, 1));
    }

    private void Count(long size, ParsingEvent at)
    {
        total += size;
        if (total > YamlLimits.MaxExpandedSize)
        {
            throw new YamlLimitException(at.Start, $"aliases expand the document beyond {YamlLimits.MaxExpandedSize} characters");
        }
    }

    /// <summary>A finished node: remembered under its anchor and added to the collection it is in.</summary>
    private void Finish(string? anchor, long size)
    {
        if (anchor != null)
        {
            anchorSizes[anchor] = size;
        }

        if (open.Count > 0)
        {
            var (a, s) = open.Pop();
            open.Push((a, s + size));
        }
    }
}

internal sealed class YamlLimitException : Exception
{
    public YamlLimitException(Mark at, string message)
        : base(message) => At = at;

    public Mark At { get; }
}
