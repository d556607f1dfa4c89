namespace Furrow.Engine.Services;

/// <summary>Reads the scheme a URL names explicitly ("https" of "https://…"), for the allow-lists of web downloads and the URL opener.</summary>
internal static class UrlScheme
{
    /// <summary>
    /// The scheme written at the start of <paramref name="url"/>, lower case, or null when it names none.
    /// <see cref="Uri"/> alone is not enough: it takes "/etc/passwd" for a file URL on Unix.
    /// </summary>
    public static string? Of(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var colon = url.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(url[0])) return null;
        for (var i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(url[i]) && url[i] is not ('+' or '-' or '.')) return null;
        return url[..colon].ToLowerInvariant();
    }
}
