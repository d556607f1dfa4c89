using System.Text;

namespace Furrow.Engine.Content;

/// <summary>
/// One thing wrong with a content file: where it is (file, 1-based line, object path inside the file,
/// component and field) and what is wrong. Parts that do not apply are null; <see cref="Line"/> is 0 for
/// problems of a whole file.
/// </summary>
public sealed record ContentProblem(string File, int Line, string? ObjectPath, string? Component, string? Field, string Message)
{
    /// <summary>For example <c>content/scenes/MainMenu.scene:12: object 'Canvas/Play', component 'Button', field 'OnClick': …</c>.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        var parts = new List<string>(3);
        if (ObjectPath != null) parts.Add($"object '{ObjectPath}'");
        if (Component != null) parts.Add($"component '{Component}'");
        if (Field != null) parts.Add($"field '{Field}'");
        if (parts.Count > 0) sb.Append(string.Join(", ", parts)).Append(": ");
        return sb.Append(Message).ToString();
    }
}

/// <summary>Content that could not be loaded; <see cref="Problems"/> lists everything wrong with it, not just the first.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems)) => Problems = problems;

    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems) =>
        problems.Count == 1
            ? $"Content could not be loaded: {problems[0]}"
            : $"Content could not be loaded ({problems.Count} problems):\n  " + string.Join("\n  ", problems);
}
