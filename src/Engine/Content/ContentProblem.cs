namespace Engine.Content;

/// <summary>One thing wrong with a content file: where (file, 1-based line and column; 0 when unknown) and what.</summary>
public sealed record ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}: {Message}";
}

/// <summary>Thrown when a content file cannot be loaded; <see cref="Problems"/> lists everything found wrong with it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems) : base(Describe(problems)) => Problems = problems;

    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems)
    {
        const int shown = 8;
        var lines = problems.Take(shown).Select(p => p.ToString()).ToList();
        if (problems.Count > shown) lines.Add($"… and {problems.Count - shown} more");
        return string.Join("\n", lines);
    }
}

/// <summary>A problem at one node, raised while reading a value and turned into a <see cref="ContentProblem"/>.</summary>
internal sealed class ContentValueException : Exception
{
    public ContentValueException(YamlDotNet.RepresentationModel.YamlNode? node, string message) : base(message) => Node = node;

    public YamlDotNet.RepresentationModel.YamlNode? Node { get; }
}
