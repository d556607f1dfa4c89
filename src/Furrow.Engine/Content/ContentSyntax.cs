namespace Furrow.Engine.Content;

internal enum BlockKind { Object, Component, Prefab, Override }

/// <summary>A block line and what is nested under it: <c>object NAME</c>, <c>component TYPE</c>, <c>prefab NAME [as NEWNAME]</c>, <c>override PATH</c>.</summary>
internal sealed class ContentBlock(BlockKind kind, string name, int line)
{
    public BlockKind Kind { get; } = kind;

    /// <summary>The object name, component type, prefab name or override path.</summary>
    public string Name { get; } = name;

    /// <summary>The instance's new name of <c>prefab NAME as NEWNAME</c>.</summary>
    public string? Rename { get; init; }

    public int Line { get; } = line;
    public List<ContentEntry> Entries { get; } = new();
    public List<ContentBlock> Blocks { get; } = new();
}

/// <summary>A <c>Key: value</c> line; a list field has an empty value and its <c>- item</c> lines in <see cref="Items"/>.</summary>
internal sealed class ContentEntry(string key, string value, int line)
{
    public string Key { get; } = key;

    /// <summary>The text after the colon, trimmed, comment removed, quotes kept.</summary>
    public string Value { get; } = value;

    public int Line { get; } = line;
    public List<ContentItem> Items { get; } = new();
}

internal readonly record struct ContentItem(string Text, int Line);

/// <summary>One parsed file: its top-level blocks and the problems the parser found. Shared by every load of the file; never changed after parsing.</summary>
internal sealed class ContentFile(string displayPath)
{
    /// <summary>The path used in problems, like <c>content/scenes/Farm.scene</c>.</summary>
    public string DisplayPath { get; } = displayPath;

    public List<ContentBlock> Roots { get; } = new();
    public List<ContentProblem> Problems { get; } = new();
}
