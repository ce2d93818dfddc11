namespace StoryShell.Story;

/// <summary>The label the property panel shows for a field instead of its name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class LabelAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>Keeps a field out of the property panel (engine references the tool maintains itself).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class HideInPanelAttribute : Attribute;

/// <summary>A list field that may be absent (null) and whose absence the plot file shows.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class MayBeAbsentAttribute : Attribute;
