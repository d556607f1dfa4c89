/*
 * Checks the analytics log, which appends one JSON object per line to a file and keeps the same
 * lines in memory. The host supplies the log and the clock, and a temporary folder takes the file.
 * The tests read the file back straight after the calls, with no flush or close, so each call must
 * have finished its write when it returns. They also cover a second run, a path that cannot be
 * written and an empty event name.
 */
using System.Text.Json;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void Each_call_appends_one_json_line_with_the_unscaled_time()
    {
        var path = temp.File(Analytics.FileName);
        var analytics = new Analytics(host.Runtime.Log, host.Runtime.Time, path);
        host.Runtime.Time.TimeScale = 0; // menus freeze the game; analytics still tells time
        host.RunFor(1.5);

        analytics.CustomEvent("MainMenu");
        // The values are picked to strain the writer: a line break that must not split the record,
        // a number too large for a double to hold exactly, NaN, half a surrogate pair, and a type
        // with no JSON form of its own.
        analytics.CustomEvent("level \"done\"", new Dictionary<string, object?>
        {
            ["level"] = 3, ["time"] = 12.5, ["won"] = true, ["who"] = "ann\nlee", ["none"] = null, ["big"] = long.MaxValue,
            ["nan"] = double.NaN, ["lone"] = "\uD800", ["when"] = new DateOnly(2024, 5, 1),
        });
        analytics.SetUserGender(UserGender.Female);
        analytics.SetUserBirthYear(1994);

        var lines = File.ReadAllLines(path);
        // Four calls give four lines, although one value holds a line break, because JSON escapes
        // it.
        Assert.Equal(4, lines.Length);
        Assert.Equal(analytics.Lines, lines);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // No frame runs between the calls, so all four carry the time of the 1.5 seconds stepped
        // above.
        Assert.All(events, e => Assert.Equal(1.5, e.GetProperty("time").GetDouble(), 6));
        Assert.Equal("MainMenu", events[0].GetProperty("event").GetString());
        // Without parameters the property is left out, not written as null or as an empty object.
        Assert.False(events[0].TryGetProperty("params", out _));
        Assert.Equal("level \"done\"", events[1].GetProperty("event").GetString());
        var values = events[1].GetProperty("params");
        Assert.Equal(3, values.GetProperty("level").GetInt32());
        Assert.Equal(12.5, values.GetProperty("time").GetDouble());
        Assert.True(values.GetProperty("won").GetBoolean());
        Assert.Equal("ann\nlee", values.GetProperty("who").GetString());
        Assert.Equal(JsonValueKind.Null, values.GetProperty("none").ValueKind);
        // Passing through a double would round this to 2 to the power 63, which no longer fits a
        // long.
        Assert.Equal(long.MaxValue, values.GetProperty("big").GetInt64());
        // JSON has no literal for NaN, so it is stored as a string.
        Assert.Equal("NaN", values.GetProperty("nan").GetString());
        // The month comes first whatever the machine's culture, so files from different players
        // read alike.
        Assert.Equal("05/01/2024", values.GetProperty("when").GetString());
        Assert.Equal("user_gender", events[2].GetProperty("event").GetString());
        // The user setters put their data in a value property beside the event name, not under
        // params.
        Assert.Equal("Female", events[2].GetProperty("value").GetString());
        Assert.Equal("user_birth_year", events[3].GetProperty("event").GetString());
        Assert.Equal(1994, events[3].GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_second_run_appends_to_the_same_file()
    {
        var path = temp.File(Analytics.FileName);
        new Analytics(host.Runtime.Log, host.Runtime.Time, path).CustomEvent("first");

        // A new instance on the same path stands for the next run and must add to the file, not
        // truncate it.
        new Analytics(host.Runtime.Log, host.Runtime.Time, path).CustomEvent("second");

        Assert.Equal(new[] { "first", "second" },
            File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_file_that_cannot_be_written_logs_once_and_never_throws()
    {
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        // The path runs through a plain file as if it were a folder, so neither the folder nor the
        // log can be created.
        var analytics = new Analytics(host.Runtime.Log, host.Runtime.Time, Path.Combine(blocker, Analytics.FileName));

        analytics.CustomEvent("a");
        analytics.SetUserGender(UserGender.Unknown);
        analytics.SetUserBirthYear(2000);

        // Three writes fail but one warning appears, so a full disk cannot flood the log.
        var warning = Assert.Single(host.Log);
        Assert.Contains(Analytics.FileName, warning);
        // The lines in memory are kept even though none reached the disk.
        Assert.Equal(3, analytics.Lines.Count);
    }

    [Fact]
    public void An_event_needs_a_name()
    {
        var analytics = new Analytics(host.Runtime.Log, host.Runtime.Time);

        // The name is checked before anything is recorded, so a refused event leaves no line.
        Assert.Throws<ArgumentException>(() => analytics.CustomEvent(""));
        Assert.Empty(analytics.Lines);
    }
}
