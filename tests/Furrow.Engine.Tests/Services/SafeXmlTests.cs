/*
 * Pins down what SafeXml.Parse accepts and refuses. A plain document must come back navigable with
 * a null error, while a refused one must give a null document and a one-line message. The refused
 * inputs come from the Refused table, which one test walks in a loop, and a last test covers the
 * character cap.
 */
using Furrow.Engine.Services;

namespace Furrow.Engine.Tests.Services;

public sealed class SafeXmlTests
{
    [Fact]
    public void A_plain_document_is_read_with_its_path_queries()
    {
        var doc = SafeXml.Parse("<games><count id=\"2\"/><game id=\"1\"><promoText>A &amp; B</promoText></game></games>", out var error);

        Assert.Null(error);
        Assert.NotNull(doc);
        Assert.Equal("2", doc.SelectSingleNode("games/count")!.Attributes!["id"]!.Value);
        Assert.Equal("A & B", doc.SelectNodes("games/game")![0]!.SelectSingleNode("promoText")!.InnerText);
    }

    /// <summary>
    /// Takes the path as a parameter because the external entity must point at a file that really
    /// exists; otherwise a missing file could explain the refusal. In the nested row each level
    /// repeats the previous one ten times, from 10 characters in a to 100,000,000 in h.
    /// </summary>
    public static TheoryData<string, string> Refused(string secretFile) => new()
    {
        { "a document type", "<!DOCTYPE games><games/>" },
        { "an external entity", $"<!DOCTYPE games [<!ENTITY x SYSTEM \"file://{secretFile}\">]><games>&x;</games>" },
        {
            "nested entities",
            "<!DOCTYPE lolz [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">"
            + "<!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\"><!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;\">"
            + "<!ENTITY g \"&f;&f;&f;&f;&f;&f;&f;&f;&f;&f;\"><!ENTITY h \"&g;&g;&g;&g;&g;&g;&g;&g;&g;&g;\">]><lolz>&h;</lolz>"
        },
        { "not well-formed", "<games><game id=\"1\"></games>" },
        { "empty", "" },
        { "text, not XML", "HTTP 500 Internal Server Error" },
    };

    [Fact]
    public async Task Hostile_and_broken_documents_give_null_and_one_line_without_reading_a_file()
    {
        using var folder = new TempFolder();
        var secret = folder.File("secret.txt");
        File.WriteAllText(secret, "TOP-SECRET-MARKER");

        foreach (var row in Refused(secret))
        {
            var (what, text) = ((string)row[0], (string)row[1]);
            // a bound, not a timing: entity expansion would hang or blow up here
            var parse = Task.Run(() => (Doc: SafeXml.Parse(text, out var error), Error: error));
            // WaitAsync throws a TimeoutException after 20 seconds, so a runaway parse fails the
            // test instead of stalling the run.
            var (doc, message) = await parse.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(doc == null, $"{what}: a document came out");
            Assert.False(string.IsNullOrWhiteSpace(message), what);
            Assert.DoesNotContain('\n', message!);
            Assert.DoesNotContain("TOP-SECRET-MARKER", message!);
        }
    }

    [Fact]
    public void A_document_over_the_cap_is_refused_before_it_is_read()
    {
        // 7 + 5000 + 8 = 5015 characters, which fits the cap of 6000 and exceeds that of 4000, so
        // only the cap decides the outcome.
        var text = "<games>" + new string(' ', 5000) + "</games>";

        Assert.NotNull(SafeXml.Parse(text, out _, maxCharacters: 6000));
        Assert.Null(SafeXml.Parse(text, out var error, maxCharacters: 4000));
        Assert.Contains("4000", error);
    }
}
