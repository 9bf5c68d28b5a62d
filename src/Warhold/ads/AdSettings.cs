using System.Text.RegularExpressions;

namespace Warhold.Ads;

/// <summary>
/// The mediation service's application key and the two advert unit identifiers. They belong to a deployment, so
/// they come from its settings and are never written into the code; empty text means adverts are not set up and
/// the mediation service is not started.
/// </summary>
public sealed partial class AdSettings
{
    /// <summary>8 lower-case hexadecimal characters.</summary>
    public string APP_KEY = "";

    /// <summary>16 lower-case letters and digits.</summary>
    public string REWARDED_AD_UNIT_ID = "";

    /// <summary>16 lower-case letters and digits.</summary>
    public string INTERSTITIAL_AD_UNIT_ID = "";

    public bool HasAppKey => APP_KEY.Length > 0;

    /// <summary>What is wrong with the values, one text per field; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (APP_KEY.Length > 0 && !AppKeyForm().IsMatch(APP_KEY)) problems.Add("APP_KEY must be 8 lower-case hexadecimal characters");
        foreach ((string name, string value) in new[] { ("REWARDED_AD_UNIT_ID", REWARDED_AD_UNIT_ID), ("INTERSTITIAL_AD_UNIT_ID", INTERSTITIAL_AD_UNIT_ID) })
            if (value.Length > 0 && !UnitIdForm().IsMatch(value)) problems.Add($"{name} must be 16 lower-case letters and digits");
        return problems;
    }

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex AppKeyForm();

    [GeneratedRegex("^[0-9a-z]{16}$")]
    private static partial Regex UnitIdForm();
}
