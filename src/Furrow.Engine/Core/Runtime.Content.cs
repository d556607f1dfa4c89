using Furrow.Engine.Content;

namespace Furrow.Engine;

public sealed partial class Runtime
{
    private ContentLibrary? content;

    /// <summary>The content library attached with <see cref="UseContent"/>.</summary>
    public ContentLibrary Content => content ?? throw new InvalidOperationException(
        "No content is attached to this runtime: call runtime.UseContent(new ContentLibrary(contentRoot)) first.");

    /// <summary>Whether a content library is attached.</summary>
    public bool HasContent => content != null;

    /// <summary>
    /// Makes the library's scenes loadable by name, sets the build order from its build.txt, and lets
    /// <see cref="Instantiate"/> make its prefabs. Problems of the folder itself (a scene named in build.txt
    /// that does not exist) are written to the log as errors.
    /// </summary>
    public void UseContent(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (content != null)
            throw new InvalidOperationException($"This runtime already uses the content at '{content.Root}'; attach one content library per runtime.");
        content = library;
        Scenes.AddSource(library);
        Scenes.BuildOrder = library.BuildOrder;
        foreach (var problem in library.IndexProblems) Log.Error(problem.ToString());
    }

    /// <summary>Makes an instance of a content prefab under <paramref name="parent"/>; it wakes before this returns, every field set.</summary>
    public GameObject Instantiate(string prefab, Transform? parent = null) => Content.Instantiate(this, prefab, parent);
}
