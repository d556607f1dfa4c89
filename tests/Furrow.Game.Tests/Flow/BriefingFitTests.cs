/*
 * Opens the gameplay scene through a GameHost, steps through the briefings at the normal and at
 * the largest text size, and compares the laid-out rectangles with text heights that FontMetrics
 * measures from the DejaVu Sans file. xUnit builds a new instance of the class for each case, so
 * each case has its own host, which Dispose releases. The second test checks the font arithmetic
 * that the first one's heights rest on.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The briefing card holds every level's briefing at the reference screen, clear of its title and its button.</summary>
public sealed class BriefingFitTests : IDisposable
{
    private readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]   // the largest text size
    public void Every_level_s_briefing_fits_its_card_above_the_button_and_the_card_stays_on_screen(float textScale)
    {
        Preferences.Instance.Level = 1;
        // Stored before the scene opens, and in the invariant culture, so that 1.5 is written with
        // a point on a machine whose own culture uses a comma.
        game.Runtime.Settings.Set(GameSettings.TextScale, textScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Open(SceneNames.GamePlay);
        game.Host.RunFor(0.3);
        var ui = game.Runtime.FindObjectOfType<MissionUI>()!;
        var text = ui.txtMission!;
        var card = text.Transform.Parent!.GameObject;
        Rect Of(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect;
        var font = FontMetrics.Load(Path.Combine(game.Runtime.Content.Root, "fonts", "DejaVuSans.ttf"))!;
        Assert.Equal(28, ui.missions.Count);

        var grown = 0;
        for (var level = 0; level < ui.missions.Count; level++)
        {
            ui.btnOpenBriefing(level);
            // Measured anew for each level, since the card's height can change with the briefing
            // and rectangles kept from the level before would be stale.
            var (box, title, go, whole) = (Of(text.GameObject), Of(card.Transform.Find("Title")!.GameObject), Of(card.Transform.Find("Go")!.GameObject), Of(card));
            // at the player's size where the screen has the room; else the renderer steps it down, never below its own size
            var tall = font.Height(ui.missions[level], text.FontSize * textScale, box.Width);
            var own = font.Height(ui.missions[level], text.FontSize, box.Width);
            // True once the card fills the screen's height less a margin above and below, with
            // half a pixel of slack. Only then does the next check accept text that fits at its
            // unscaled size alone.
            var full = whole.Height >= UiLayout.ReferenceHeight - 2 * MissionUI.ScreenMargin - 0.5f;
            Assert.True(tall <= box.Height || full && own <= box.Height, $"level {level + 1}: the briefing takes {tall:0} px in a box {box.Height:0} px tall");
            Assert.True(box.Y >= title.Y + title.Height && box.Y + box.Height <= go.Y, $"level {level + 1}: the text box {box} overlaps the title {title} or the button {go}");
            Assert.True(whole.Y >= 0 && whole.Y + whole.Height <= UiLayout.ReferenceHeight, $"level {level + 1}: the card {whole} leaves the screen");
            if (whole.Height > 380) grown++;
        }
        Assert.True(grown > 0, "no briefing needed more than the card's own height, so the fitting went untried");
    }

    [Fact]
    public void A_font_s_widths_grow_with_the_text_and_the_size_and_a_missing_font_file_reads_as_none()
    {
        var font = FontMetrics.Load(Path.Combine(game.Runtime.Content.Root, "fonts", "DejaVuSans.ttf"))!;
        // DejaVu Sans: 'i' is narrow, 'W' wide; the letters add up with the spacing between them
        Assert.True(font.Width("i", 28) < font.Width("W", 28));
        // Two letters have one gap between them, 2% of the size: 28 * 0.02 = 0.56 px.
        Assert.Equal(font.Width("iW", 28), font.Width("i", 28) + font.Width("W", 28) + 28 * 0.02f, 3);
        Assert.Equal(2 * font.Width("Backhoe", 20), font.Width("Backhoe", 40), 2);
        // The limit is one pixel more than "Dig the" takes, so "heap" has to start a second line.
        Assert.Equal(["Dig the", "heap"], font.Wrap("Dig the heap", 20, font.Width("Dig the", 20) + 1));
        Assert.Null(FontMetrics.Load(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }
}
