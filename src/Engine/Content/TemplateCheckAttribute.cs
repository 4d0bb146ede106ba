namespace OutpostZ.Engine;

/// <summary>Marks a field holding templates whose shape the code that uses them relies on (an
/// area's first children, say). When content loads, every prototype named in the field is built
/// and handed to <see cref="Check"/> once; each problem is a content error where the object it
/// names was written, so a broken template fails the content check instead of the run.</summary>
[AttributeUsage(AttributeTargets.Field)]
public abstract class TemplateCheckAttribute : Attribute
{
    /// <summary>What is wrong with the template of prototype <paramref name="id"/>; nothing when
    /// it is sound. The template is never awakened.</summary>
    public abstract IEnumerable<TemplateProblem> Check(string id, SceneObject template, ContentLibrary library);
}

/// <summary>One fault of a checked template: <see cref="At"/> is the object inside it that is
/// wrong (null: the template as a whole).</summary>
public readonly record struct TemplateProblem(SceneObject? At, string Message);
