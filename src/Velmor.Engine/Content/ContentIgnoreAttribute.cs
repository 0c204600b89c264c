namespace Velmor.Engine.Content;

/// <summary>Keeps a public field or property out of content files (run-time state that must stay public).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentIgnoreAttribute : Attribute { }
