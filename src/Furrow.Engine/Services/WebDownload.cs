using System.Text;

namespace Furrow.Engine.Services;

/// <summary>What a download is meant to become: text (feeds, lists) or a picture the host turns into a texture.</summary>
public enum WebDownloadKind
{
    /// <summary>Text, read through <see cref="WebDownload.Text"/>.</summary>
    Text,

    /// <summary>A picture's bytes, read through <see cref="WebDownload.Bytes"/>.</summary>
    Image,
}

/// <summary>
/// One download started by <see cref="WebDownloads"/>. It runs in the background; every member may be read from
/// the main thread at any time. Game code polls <see cref="IsDone"/> (for example from a routine's
/// <c>WaitUntil</c>); then <see cref="Error"/> is null on success and <see cref="Text"/> and
/// <see cref="Bytes"/> hold the body.
/// </summary>
public sealed class WebDownload
{
    private readonly Lock gate = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool done;
    private string? error;
    private byte[] body = [];
    private Encoding? encoding;
    private string? text;
    private long received;
    private long? length;
    private int? status;

    internal WebDownload(string url, WebDownloadKind kind)
    {
        Url = url;
        Kind = kind;
    }

    /// <summary>The address as it was asked for.</summary>
    public string Url { get; }

    /// <summary>Whether it was started as a text or an image download.</summary>
    public WebDownloadKind Kind { get; }

    /// <summary>True once the download has finished, successfully or not.</summary>
    public bool IsDone
    {
        get { lock (gate) return done; }
    }

    /// <summary>Why the download failed, in words (with the HTTP status for HTTP errors); null while running and on success.</summary>
    public string? Error
    {
        get { lock (gate) return error; }
    }

    /// <summary>The body; empty until the download succeeds. The array is shared: do not change it.</summary>
    public byte[] Bytes
    {
        get { lock (gate) return body; }
    }

    /// <summary>The body decoded as text (the charset the server named, else UTF-8; a byte-order mark wins); "" until the download succeeds.</summary>
    public string Text
    {
        get
        {
            lock (gate)
            {
                if (!done || error != null) return "";
                if (text == null)
                {
                    using var reader = new StreamReader(new MemoryStream(body), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                    text = reader.ReadToEnd();
                }
                return text;
            }
        }
    }

    /// <summary>From 0 to 1: the share of the body received when its length is known, else 0; 1 once done.</summary>
    public float Progress
    {
        get
        {
            lock (gate)
            {
                if (done) return 1f;
                if (length is not > 0) return 0f;
                return (float)Math.Min(0.999, (double)received / length.Value);
            }
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long BytesReceived
    {
        get { lock (gate) return received; }
    }

    /// <summary>The HTTP status code of the response, or null (no response yet, or a file).</summary>
    public int? StatusCode
    {
        get { lock (gate) return status; }
    }

    /// <summary>Completes when the download is done. For hosts and tests that may block; game code polls <see cref="IsDone"/>.</summary>
    public Task Completion => completion.Task;

    internal void Started(int? statusCode, long? contentLength)
    {
        lock (gate)
        {
            status = statusCode;
            length = contentLength;
        }
    }

    internal void Received(long total)
    {
        lock (gate) received = total;
    }

    internal void Succeed(byte[] bytes, string? charset)
    {
        lock (gate)
        {
            if (done) return;
            body = bytes;
            received = bytes.Length;
            encoding = EncodingNamed(charset);
            done = true;
        }
        completion.TrySetResult();
    }

    internal void Fail(string message)
    {
        lock (gate)
        {
            if (done) return;
            error = message;
            done = true;
        }
        completion.TrySetResult();
    }

    private static Encoding? EncodingNamed(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return null;
        try
        {
            return Encoding.GetEncoding(charset.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return null; // an unknown charset: read it as UTF-8
        }
    }
}
