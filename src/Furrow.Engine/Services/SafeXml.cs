using System.Xml;

namespace Furrow.Engine.Services;

/// <summary>
/// Reads XML that came from outside (feeds, lists) without trusting it: a document type declaration is refused
/// (so no external entity, no entity expansion, no file or network read), and a document longer than a cap is
/// refused before parsing. Never throws: a bad document gives null and the reason in one line.
/// </summary>
public static class SafeXml
{
    /// <summary>The longest document read by default, in characters: 1 Mi.</summary>
    public const int DefaultMaxCharacters = 1024 * 1024;

    /// <summary>The document, or null with <paramref name="error"/> saying why.</summary>
    public static XmlDocument? Parse(string? text, out string? error, int maxCharacters = DefaultMaxCharacters)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the document is empty";
            return null;
        }
        if (text.Length > maxCharacters)
        {
            error = $"the document holds {text.Length} characters, more than the {maxCharacters} allowed";
            return null;
        }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxCharacters,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var document = new XmlDocument { XmlResolver = null };
            document.Load(reader);
            return document;
        }
        catch (XmlException ex)
        {
            error = "the document is not well-formed XML or declares a document type (" + OneLine(ex.Message) + ")";
            return null;
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
