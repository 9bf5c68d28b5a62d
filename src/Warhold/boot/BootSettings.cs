using Warhold.Ads;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Boot;

/// <summary>The package texts of a build (<see cref="PackagesManager"/>).</summary>
public sealed class PackageSettings
{
    public App_Stores whichStore = App_Stores.Google;
    public string AmazonCompany = "", GoogleCompany = "", IOSCompany = "";
    public string AmazonBundle = "", GoogleBundle = "", IOSBundle = "";
    public string AmazonShareSuffix = "", AppleShareSuffix = "";
}

/// <summary>The developer start modes of the main scene; all off in a player's build.</summary>
public sealed class DeveloperModes
{
    public bool IsProfile, IsBalance, CreateLevels;

    public bool Any => IsProfile || IsBalance || CreateLevels;
}

/// <summary>
/// The deployment's start-up settings (content/boot/deployment.json): the warm-up time behind the loading cover, the
/// package texts, the advert keys and the developer start modes. The page addresses are the installation's settings.json.
/// </summary>
public sealed class BootSettings
{
    public const string FILE = "boot/deployment.json";

    /// <summary>Seconds every panel stays active, invisibly, behind the loading cover.</summary>
    public float Loading_Delay = 0.5f;

    public PackageSettings packages = new();
    public AdSettings ads = new();
    public DeveloperModes developer = new();

    public static BootSettings Load(string? root = null) => Validate(ContentLoader.Load<BootSettings>(FILE, root), FILE);

    public static BootSettings Parse(string json, string name = FILE) => Validate(ContentLoader.Parse<BootSettings>(json, name), name);

    /// <summary>The deployment's settings, or safe ones (no pages, no adverts, no developer mode) and an error line.</summary>
    public static BootSettings LoadOrDefault(Log log, string? root = null)
    {
        try
        {
            return Load(root);
        }
        catch (ContentException e)
        {
            log.Error(e.Message);
            return new BootSettings();
        }
    }

    private static BootSettings Validate(BootSettings s, string name)
    {
        if (s.packages == null || s.ads == null || s.developer == null) throw new ContentException($"Content file '{name}': packages, ads and developer are required.");
        if (!(s.Loading_Delay >= 0f && s.Loading_Delay <= 10f)) throw new ContentException($"Content file '{name}': Loading_Delay must be 0–10 seconds.");
        if (!Enum.IsDefined(s.packages.whichStore)) throw new ContentException($"Content file '{name}': packages.whichStore is not a store.");
        if (s.ads.Problems() is { Count: > 0 } problems) throw new ContentException($"Content file '{name}': ads: {string.Join("; ", problems)}.");
        return s;
    }
}
