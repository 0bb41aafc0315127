namespace Bulwark.Engine.Content;

/// <summary>Bad content: names the file and the node (a path inside the file) and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string Node { get; }
    public string Problem { get; }

    public ContentException(string file, string node, string problem, Exception? inner = null)
        : base(Format(file, node, problem), inner)
    {
        File = file;
        Node = node;
        Problem = problem;
    }

    private static string Format(string file, string node, string problem) =>
        string.IsNullOrEmpty(node) ? $"{file}: {problem}" : $"{file}: {node}: {problem}";
}
