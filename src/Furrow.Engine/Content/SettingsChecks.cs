namespace Furrow.Engine.Content;

/// <summary>
/// A component that can tell from its own settings that no level could work with them (a goal that is met before
/// play begins, a reference it cannot do without). <c>furrow validate</c> asks it once its file is built and every
/// reference is set, before anything wakes; loading for play does not, so the component must still cope at run time.
/// </summary>
public interface ISettingsCheck
{
    /// <summary>Each problem as the field it concerns and what is wrong with it. Must only read, never change the scene.</summary>
    IEnumerable<(string Field, string Problem)> CheckSettings();
}

internal sealed partial class ContentBuilder
{
    private readonly List<(ContentFile File, int Line, string Path, string Component, ISettingsCheck Check)> settingsChecks = new();

    private void RememberSettingsCheck(Component component, FileContext ctx, ContentBlock block, string path)
    {
        if (component is ISettingsCheck check) settingsChecks.Add((ctx.File, block.Line, path, block.Name, check));
    }

    /// <summary>Asks every component built so far that checks its own settings, and adds what they find to <see cref="Problems"/>.</summary>
    public void CheckSettings()
    {
        foreach (var (file, line, path, component, check) in settingsChecks)
        {
            try
            {
                foreach (var (field, problem) in check.CheckSettings())
                    problems.Add(new ContentProblem(file.DisplayPath, line, string.IsNullOrEmpty(path) ? null : path, component, field, problem));
            }
            catch (Exception ex)
            {
                problems.Add(new ContentProblem(file.DisplayPath, line, string.IsNullOrEmpty(path) ? null : path, component, null, $"its settings check failed: {ex.Message}"));
            }
        }
        settingsChecks.Clear();
    }
}
