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

    /// <summary>What is wrong with the field's list as a whole, each entry as it was written
    /// ("$AreaStreet"); nothing when the code can use it. Only a list written in content is
    /// checked: a component left with its default list is one that does not use it.</summary>
    public virtual IEnumerable<ListProblem> CheckList(IReadOnlyList<string> entries) => [];
}

/// <summary>One fault of a checked template: <see cref="At"/> is the object inside it that is
/// wrong (null: the template as a whole).</summary>
public readonly record struct TemplateProblem(SceneObject? At, string Message);

/// <summary>One fault of a checked list: <see cref="Entry"/> is the index of the entry at fault
/// (null: the list as a whole).</summary>
public readonly record struct ListProblem(int? Entry, string Message);
