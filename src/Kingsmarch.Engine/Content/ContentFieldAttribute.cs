namespace Kingsmarch.Engine;

/// <summary>Marks a non-public field that content files may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>Marks a public field as runtime state: content cannot set it and a copy starts it at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>
/// The values content may give a number field (or each number of a vector, array or list field): from
/// <see cref="min"/> to <see cref="max"/>, both included. The loader refuses anything else, naming the file, the
/// JSON path, the value and the range. A number field without one takes <see cref="ContentRange.Default"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double min { get; } = min;

    public double max { get; } = max;
}

/// <summary>
/// A component whose fields have rules across them (a range that depends on another field): the loader asks it
/// once its fields are set from a file and refuses the file, at the component's JSON path, when it answers.
/// </summary>
public interface IContentChecked
{
    /// <summary>What is wrong with the fields as content set them, or null.</summary>
    string? ContentProblem();
}
