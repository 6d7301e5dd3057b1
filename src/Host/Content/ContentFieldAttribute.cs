namespace Timberholm.Host;

/// <summary>
/// Makes a property settable from content like a public field (content sets only public fields otherwise). For host
/// types whose value needs a setter, e.g. a widget colour that marks the widget changed.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute { }
