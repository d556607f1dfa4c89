/*
 * Exercises Settings from text to typed values and back to disk. SettingsTests covers parsing,
 * defaults, and warnings for values or lines that cannot be read; SettingsSaveTests covers writing
 * changes back into an existing file. Both attach a MemoryLogSink to the log in their constructor,
 * before any settings are parsed, so a test can assert on the exact warnings or on silence.
 */
using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

public class SettingsTests
{
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    public SettingsTests() => log.AddSink(lines);

    /// <summary>
    /// Each line is a case: an indented key, mixed case with no spaces around the equals sign, a
    /// value containing both # and =, a repeated key and an empty value. The closing quotes set the
    /// margin, so window.width really keeps two leading spaces.
    /// </summary>
    private const string Sample = """
        # window
          window.width = 1600
        Window.Height=900
        fullscreen = yes
        audio.music_volume = 0.25

        privacy.url = https://example.com/privacy#top?a=b
        feed.host = first.example
        feed.host = second.example
        opener =
        """;

    [Fact]
    public void A_file_gives_typed_values_with_comments_case_and_overrides_handled()
    {
        var settings = Settings.Parse(Sample, log);

        Assert.Equal(1600, settings.GetInt("window.width", 1280));
        Assert.Equal(900, settings.GetInt("window.height", 720));
        Assert.True(settings.GetBool("fullscreen", false));
        Assert.Equal(0.25f, settings.GetFloat("audio.music_volume", 1f));
        // Only the first equals sign splits the line, and a # inside a value does not start a
        // comment.
        Assert.Equal("https://example.com/privacy#top?a=b", settings.GetString("privacy.url", ""));
        // The later of two lines with the same key wins.
        Assert.Equal("second.example", settings.GetString("feed.host", ""));
        // A key present with an empty value gives the empty string, not the default; only an
        // absent key falls back.
        Assert.Equal("", settings.GetString("opener", "xdg-open"));
        Assert.False(settings.Has("# window"));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void Missing_keys_and_a_missing_file_give_the_defaults_silently()
    {
        using var temp = new TempFolder();

        var settings = Settings.Load(temp.File(Settings.FileName), log);

        Assert.Equal(1280, settings.GetInt("window.width", 1280));
        Assert.Equal(0.5f, settings.GetFloat("volume", 0.5f));
        Assert.True(settings.GetBool("fullscreen", true));
        Assert.Equal("x", settings.GetString("name", "x"));
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// Several rows would slip through a plain .NET parse: 99999999999 is a number but exceeds
    /// int's 2147483647, invariant float parsing can take the comma in 1,5 as a group separator and
    /// give 15, and NaN and Infinity are valid floats.
    /// </summary>
    [Theory]
    [InlineData("int", "12px")]
    [InlineData("int", "1.5")]
    [InlineData("int", "99999999999")]
    [InlineData("int", "")]
    [InlineData("float", "1,5")]
    [InlineData("float", "NaN")]
    [InlineData("float", "Infinity")]
    [InlineData("bool", "maybe")]
    [InlineData("bool", "2")]
    public void An_unreadable_value_warns_once_naming_the_key_and_uses_the_default(string type, string raw)
    {
        var settings = Settings.Parse($"the.key = {raw}", log);

        // Reading three times shows that the warning is given once per bad value, not once per
        // read.
        for (var i = 0; i < 3; i++)
        {
            switch (type)
            {
                case "int": Assert.Equal(42, settings.GetInt("the.key", 42)); break;
                case "float": Assert.Equal(4.5f, settings.GetFloat("the.key", 4.5f)); break;
                default: Assert.True(settings.GetBool("the.key", true)); break;
            }
        }

        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("'the.key'", line.Text);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("YES", true)]
    [InlineData("no", false)]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Booleans_read_the_usual_words(string raw, bool expected)
    {
        // The default is the opposite of the expected result, so a word that was not recognised
        // cannot pass by falling back.
        Assert.Equal(expected, Settings.Parse($"b = {raw}", log).GetBool("b", !expected));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_line_that_is_not_key_value_is_reported_with_its_number()
    {
        using var temp = new TempFolder();
        var path = temp.File(Settings.FileName);
        File.WriteAllText(path, "window.width = 1\nthis line is wrong\n= no key\nwindow.height = 2\n");

        var settings = Settings.Load(path, log);

        Assert.Equal(1, settings.GetInt("window.width", 0));
        Assert.Equal(2, settings.GetInt("window.height", 0));
        // Assert.Collection also fixes the count and order: exactly two reports, numbered from 1,
        // with the valid lines around them still read.
        Assert.Collection(lines.Texts,
            t => Assert.Contains($"Line 2 of {path}", t),
            t => Assert.Contains($"Line 3 of {path}", t));
    }

    [Fact]
    public void A_value_set_in_code_replaces_the_file_and_warns_afresh()
    {
        var settings = Settings.Parse("w = wide", log);
        // This read logs the first warning. Setting 800 under the other case replaces the value
        // and reads quietly, then "narrow" must warn again although the key has warned before,
        // which makes two.
        settings.GetInt("w", 1);

        settings.Set("W", "800");
        Assert.Equal(800, settings.GetInt("w", 1));
        settings.Set("w", "narrow");
        settings.GetInt("w", 1);

        Assert.Equal(2, lines.Lines.Count);
    }
}

/// <summary>
/// Saves edit the file the settings were loaded from, so these tests compare its whole text
/// afterwards; a lost comment or moved line would fail them.
/// </summary>
public class SettingsSaveTests
{
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    public SettingsSaveTests() => log.AddSink(lines);

    [Fact]
    public void Saving_keeps_comments_order_and_a_damaged_line_changes_values_in_place_and_appends_new_ones()
    {
        using var temp = new TempFolder();
        var path = temp.File(Settings.FileName);
        // audio.volume appears twice on purpose: after Set and Save a single line must remain,
        // because a surviving 0.6 further down would override the new 0.3 on the next load.
        File.WriteAllText(path, "# my settings\nwindow.width = 1600\nthis line is damaged\naudio.volume = 0.5\naudio.volume = 0.6\nurl.opener = firefox\n");
        var settings = Settings.Load(path, log);
        Assert.Contains(lines.Texts, t => t.Contains("Line 3", StringComparison.Ordinal));
        Assert.Equal(1600, settings.GetInt("window.width", 0));         // the damaged line cost nothing else

        settings.Set("audio.volume", "0.3");
        settings.Set("ui.text_scale", "1.2");
        settings.Remove("url.opener");
        Assert.True(settings.Save());

        Assert.Equal("# my settings\nwindow.width = 1600\nthis line is damaged\naudio.volume = 0.3\nui.text_scale = 1.2\n", File.ReadAllText(path));
        // The temporary file used for the write must not remain beside the settings after a
        // successful save.
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        var again = Settings.Load(path, log);
        Assert.Equal(0.3f, again.GetFloat("audio.volume", 0));
        Assert.Equal(1.2f, again.GetFloat("ui.text_scale", 0));
        Assert.False(again.Has("url.opener"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_leaves_the_old_file()
    {
        using var temp = new TempFolder();
        var path = temp.File(Settings.FileName);
        File.WriteAllText(path, "a = 1\n");
        var settings = Settings.Load(path, log);
        settings.Set("a", "2");
        // a folder where the temporary file would go: the write fails before anything is replaced
        Directory.CreateDirectory(path + AtomicFile.TempSuffix);

        // A failed save is reported by the false result and a log line rather than an exception,
        // so callers have to check the result.
        Assert.False(settings.Save());
        Assert.Equal("a = 1\n", File.ReadAllText(path));
        Assert.Contains(lines.Texts, t => t.Contains("Could not save the settings", StringComparison.Ordinal));
        Assert.False(Settings.Parse("a = 1", log).Save());   // parsed text has no file to write
    }
}
