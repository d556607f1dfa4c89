namespace Furrow.Game.Ads;

/// <summary>The networks a sequence can name; the values are part of the scene format.</summary>
public enum AdNetwork
{
    EMPTY = 0,
    ADMOBINTERSTITIAL = 1,
    ORVANEINTERSTITIAL = 2,
    ADMOBREWARDEDVIDEO = 3,
    APPLOVIN = 4,
    UNITYADS = 5,
}

/// <summary>The banner sizes; each selects the ad size of the same name.</summary>
public enum BannerSize
{
    Banner = 0,
    MediumRectangle = 1,
    IABBanner = 2,
    Leaderboard = 3,
    SmartBanner = 4,
}

/// <summary>The store whose links the mediator opens.</summary>
public enum AndroidStore
{
    Google = 0,
    Amazon = 1,
}

/// <summary>Where banners come from; nothing takes it, banners always come from AdMob.</summary>
public enum BannerAdnetwork
{
    Admob = 0,
    StartApp = 1,
}

/// <summary>
/// A rotation of networks with the one tried when the rotation's network has nothing to show. Filled in by the
/// designer; the position and the first-request flag start afresh in every process.
/// </summary>
public sealed class AdSequence
{
    private int count;
    private bool isFirst = true;

    /// <summary>The networks of the rotation, in order.</summary>
    public List<AdNetwork> adSequence { get; set; } = new();

    /// <summary>Tried when the rotation's network shows nothing.</summary>
    public AdNetwork failOver { get; set; }

    /// <summary>The first request of the process shows nothing.</summary>
    public bool skipFirst { get; set; } = true;

    /// <summary>The position of the network the next show uses; any value is taken round the rotation, so it always names one.</summary>
    public int Count
    {
        get => count;
        set => count = Wrap(value, adSequence.Count);
    }

    /// <summary>Whether no request has reached this sequence yet; reading it clears it.</summary>
    public bool IsFirst
    {
        get
        {
            var was = isFirst;
            isFirst = false;
            return was;
        }
    }

    /// <summary>
    /// A sequence as scene data writes it: the networks in order, then the options, for example
    /// "ADMOBINTERSTITIAL ORVANEINTERSTITIAL failOver=EMPTY skipFirst=false". Null when a word is not understood.
    /// </summary>
    public static AdSequence? Parse(string text)
    {
        var sequence = new AdSequence();
        foreach (var word in (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = word.IndexOf('=');
            if (eq < 0)
            {
                if (!Enum.TryParse<AdNetwork>(word, ignoreCase: false, out var network) || !Enum.IsDefined(network)) return null;
                sequence.adSequence.Add(network);
                continue;
            }
            var (key, value) = (word[..eq], word[(eq + 1)..]);
            if (key == "failOver" && Enum.TryParse<AdNetwork>(value, ignoreCase: false, out var failOver) && Enum.IsDefined(failOver))
                sequence.failOver = failOver;
            else if (key == "skipFirst" && value is "true" or "false")
                sequence.skipFirst = value == "true";
            else return null;
        }
        return sequence;
    }

    internal static int Wrap(int value, int length) => length <= 0 ? 0 : ((value % length) + length) % length;
}
