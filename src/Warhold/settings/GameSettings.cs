using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Settings;

/// <summary>
/// The deployment settings of one installation, in "settings.json" beside the saved data: web page addresses,
/// server endpoints and pins, advert keys, visual-effect scales. Every field has a default, so an absent file or
/// an absent field means the shipped value; an unknown field or an unusable value refuses the whole file (with a
/// log line) and the defaults are used, so a typo never silently drops one setting.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public string termsUrl = "https://warhold.example/terms";
    public string privacyUrl = "https://warhold.example/privacy";
    public string facebookUrl = "https://warhold.example/community";
    public string twitterUrl = "https://warhold.example/news";
    public string googleUrlRate = "https://warhold.example/rate/google";
    public string amazonUrlRate = "https://warhold.example/rate/amazon";
    public string iosUrlRate = "https://warhold.example/rate/ios";

    /// <summary>Which store's rating page the rate button opens: "Google", "Amazon", "IOS" or "WebGL" (none).</summary>
    public string whichStore = "Google";

    /// <summary>Fields other features add (endpoints, pins, advert keys, effect scales) keep their own records here.</summary>
    public Dictionary<string, string> extra = new();

    /// <summary>The settings in <paramref name="folder"/>, or the defaults when the file is absent or refused.</summary>
    public static GameSettings LoadOrDefault(string? folder, Log log)
    {
        if (folder == null) return new GameSettings();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            return Validate(ContentLoader.Parse<GameSettings>(File.ReadAllText(path), path));
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            log.Error($"{e.Message} The game uses its default settings.");
            return new GameSettings();
        }
    }

    public static GameSettings Validate(GameSettings s)
    {
        foreach ((string name, string value) in new[]
        {
            ("termsUrl", s.termsUrl), ("privacyUrl", s.privacyUrl), ("facebookUrl", s.facebookUrl), ("twitterUrl", s.twitterUrl),
            ("googleUrlRate", s.googleUrlRate), ("amazonUrlRate", s.amazonUrlRate), ("iosUrlRate", s.iosUrlRate),
        })
        {
            if (!IsWebAddress(value)) throw new ContentException($"Settings file '{FileName}': {name} must be an http or https address, not '{value}'.");
        }
        if (s.whichStore is not ("Google" or "Amazon" or "IOS" or "WebGL"))
            throw new ContentException($"Settings file '{FileName}': whichStore must be Google, Amazon, IOS or WebGL, not '{s.whichStore}'.");
        s.extra ??= new Dictionary<string, string>();
        return s;
    }

    /// <summary>Only web addresses go to the browser launcher: never a file, a program or an option.</summary>
    public static bool IsWebAddress(string? text)
        => Uri.TryCreate(text, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
           && !string.IsNullOrEmpty(u.Host);

    /// <summary>The store's rating page address, or null for a build without a store page.</summary>
    public string? RateUrl() => whichStore switch
    {
        "Amazon" => amazonUrlRate,
        "Google" => googleUrlRate,
        "IOS" => iosUrlRate,
        _ => null,
    };
}
