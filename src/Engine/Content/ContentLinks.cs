using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>Marks a string field that names something else in content. The loader resolves the
/// name when content loads, so a misspelt one is a content error at its place rather than a
/// warning the first time the game uses it. An empty value names nothing and is left alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class ContentLinkAttribute : Attribute
{
    private protected ContentLinkAttribute()
    {
    }

    /// <summary>An empty value names nothing (no state, the object itself, no event).</summary>
    internal virtual bool AllowsEmpty => true;

    /// <summary>Null when the name resolves; otherwise what is wrong with it.</summary>
    internal abstract string? Problem(string value, LinkSite site);

    /// <summary>The content file a value named by the code would be found in, for its error.</summary>
    internal virtual string HomeFile(string value) => "content";
}

/// <summary>Where a link was written: the component holding it (null in a table) and, for
/// animators, the parameters the code that drives each one declares.</summary>
internal sealed record LinkSite(ContentLibrary Library, Component? Component, IReadOnlyDictionary<Animator, HashSet<string>> Driven)
{
    public SceneObject? Object => Component?.Object;
}

/// <summary>Names a sound of content/sounds.yaml.</summary>
public sealed class SoundNameAttribute : ContentLinkAttribute
{
    internal override string? Problem(string value, LinkSite site) =>
        site.Library.Sounds.ContainsKey(value) ? null : $"unknown sound {Excerpt.Quote(value)}";

    internal override string HomeFile(string value) => "sounds.yaml";
}

/// <summary>Names a scene of content/scenes.</summary>
public sealed class SceneNameAttribute : ContentLinkAttribute
{
    internal override string? Problem(string value, LinkSite site) =>
        site.Library.HasScene(value) ? null : $"unknown scene {Excerpt.Quote(value)}";

    internal override string HomeFile(string value) => $"scenes/{value}.yaml";
}

/// <summary>A path from the holding component's object to one of its descendants ("." is the
/// object itself).</summary>
public sealed class ObjectPathAttribute : ContentLinkAttribute
{
    internal override string? Problem(string value, LinkSite site) =>
        site.Object is not { } obj ? "an object path needs an object to start from"
        : value == "." || obj.Transform.Find(value) != null ? null
        : $"no object at path {ContentErrors.QuotePath(value)} from {Excerpt.Quote(obj.Name)}";
}

/// <summary>A public method without parameters on some component of the holding component's
/// object, as an animation event calls it.</summary>
public sealed class EventMethodAttribute : ContentLinkAttribute
{
    internal override string? Problem(string value, LinkSite site)
    {
        if (site.Object is not { } obj)
        {
            return "an event method needs an object to call it on";
        }

        foreach (var c in obj.Components)
        {
            if (c.GetType().GetMethod(value, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) != null)
            {
                return null;
            }
        }

        return $"no component of {Excerpt.Quote(obj.Name)} has a public method {Excerpt.Quote(value + "()")}";
    }
}

/// <summary>One of a fixed set of words.</summary>
public sealed class OneOfAttribute : ContentLinkAttribute
{
    private readonly string[] words;

    public OneOfAttribute(params string[] words) => this.words = words;

    internal override bool AllowsEmpty => false;

    internal override string? Problem(string value, LinkSite site) =>
        words.Contains(value) ? null : $"{Excerpt.Quote(value)} is not one of {string.Join(", ", words)}";
}

/// <summary>A state of the animator holding the value; <see cref="Wildcard"/>, when set, stands
/// for any state.</summary>
public sealed class AnimatorStateAttribute : ContentLinkAttribute
{
    public string? Wildcard { get; init; }

    internal override string? Problem(string value, LinkSite site) =>
        value == Wildcard ? null
        : site.Component is not Animator a ? "an animator state needs an animator"
        : a.HasState(value) ? null
        : $"no state named {Excerpt.Quote(value)} (states: {string.Join(", ", a.StateNames)})";
}

/// <summary>A parameter of the animator holding the value. The code that drives the animator
/// declares its parameters (<see cref="DrivesAnimatorAttribute"/>); an animator nothing
/// declared a driver for is not checked.</summary>
public sealed class AnimatorParameterAttribute : ContentLinkAttribute
{
    internal override string? Problem(string value, LinkSite site) =>
        site.Component is not Animator a || !site.Driven.TryGetValue(a, out var set) || set.Contains(value) ? null
        : $"no code sets parameter {Excerpt.Quote(value)} on this animator (it sets {(set.Count == 0 ? "none" : string.Join(", ", set.Order(StringComparer.Ordinal)))})";
}
