namespace Bulwark.Engine;

/// <summary>
/// Marks a text field (or a list of texts) holding the content path of a file read later by path, such as a
/// sprite: a path written in content that leaves the content folder is refused when the content loads, naming
/// the file and node that wrote it, rather than skipped when it is first drawn. An empty text names no file.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFileAttribute : Attribute;

/// <summary>
/// Marks a text field holding a path the game later loads from the resource store (a data asset or a folder of
/// them, under content/resources): one with a ".." step, which the store would refuse when the game first asks
/// for it, is refused when the content loads, naming the file and node that wrote it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResourcePathAttribute : Attribute;
