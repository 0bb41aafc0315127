namespace Bulwark.Engine;

/// <summary>
/// Marks a text field (or a list of texts) holding the content path of a file read later by path, such as a
/// sprite: a path written in content that leaves the content folder is refused when the content loads, naming
/// the file and node that wrote it, rather than skipped when it is first drawn. An empty text names no file.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFileAttribute : Attribute;
