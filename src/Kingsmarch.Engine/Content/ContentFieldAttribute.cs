namespace Kingsmarch.Engine;

/// <summary>Marks a non-public field that content files may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>Marks a public field as runtime state: content cannot set it and a copy starts it at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
