using Warhold.Platform;

namespace Warhold.Boot;

/// <summary>
/// The package settings of this build: which store it is for, the app's identifier per store, and the rating links,
/// completed at creation from their store prefixes. Lives on an entity that survives scene loads, found by its tag.
/// </summary>
public sealed class PackagesManager : Component
{
    public const string TAG = "PackagesManager";

    public App_Stores whichStore = App_Stores.Google;
    public string AmazonCompany = "", GoogleCompany = "", IOSCompany = "";
    public string AmazonBundle = "", GoogleBundle = "", IOSBundle = "";
    public string AmazonUrlRate = "amzn://apps/android?p=";
    public string GoogleUrlRate = "market://details?id=";
    public string IOSUrlRate = "itms-apps://itunes.apple.com/app/id";
    public string AmazonShareSuffix = "", AppleShareSuffix = "";

    protected override void Awake()
    {
        Entity.Tag = TAG;
        Runtime.Scenes.DontDestroyOnLoad(Entity);
        SetRateUrls();
    }

    public void SetRateUrls()
    {
        AmazonUrlRate += AmazonBundle;
        GoogleUrlRate += GoogleBundle;
        IOSUrlRate += AppleShareSuffix;
    }

    /// <summary>The rating link of this build's store (none for the web build).</summary>
    public string RateUrl() => whichStore switch
    {
        App_Stores.Amazon => AmazonUrlRate,
        App_Stores.Google => GoogleUrlRate,
        App_Stores.IOS => IOSUrlRate,
        _ => "",
    };

    /// <summary>Copies the deployment's package texts onto the component before it wakes.</summary>
    public void Apply(PackageSettings s)
    {
        whichStore = s.whichStore;
        (AmazonCompany, GoogleCompany, IOSCompany) = (s.AmazonCompany, s.GoogleCompany, s.IOSCompany);
        (AmazonBundle, GoogleBundle, IOSBundle) = (s.AmazonBundle, s.GoogleBundle, s.IOSBundle);
        (AmazonShareSuffix, AppleShareSuffix) = (s.AmazonShareSuffix, s.AppleShareSuffix);
    }
}
