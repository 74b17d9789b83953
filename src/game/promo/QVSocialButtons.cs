using TimberHaul.Engine;
using TimberHaul.Game;

namespace Quorvane.Utilites;

/// <summary>The privacy button of the app's brand and the Facebook and VK share buttons for its store page.</summary>
public class QVSocialButtons : Behaviour
{
    public string title = "";
    public string description = "";
    public Button facebookButton = null!;
    public Button vkButton = null!;
    public Button privacyButton = null!;
    public string bundle = "";

    public const string UnknownAccount = "Quorvane.Utilites.QVSocialButtons: Unknown account";

    private static readonly (string prefix, string brand)[] s_brands =
    [
        ("com.quorvane", "quorvane"),
        ("com.tessivo", "tessivo"),
        ("com.plumbrick", "plumbrick"),
        ("com.varnolet", "varnolet"),
        ("com.jestrival", "jestrival"),
    ];

    /// <summary>The store's web page of an app up to the identifier; scheme and host are settings.</summary>
    public static string ANDROID_URL_CONSTANT_PART => PromoSettings.StorePagePrefix;

    protected override void Start()
    {
        bundle = Application.Identifier;
        string privacy = PrivacyAddress(bundle);
        privacyButton.OnClick.AddListener(() => Application.OpenURL(privacy));
        string facebook = FacebookAddress(bundle);
        facebookButton.OnClick.AddListener(() => Application.OpenURL(facebook));
        string vk = VkAddress(bundle, title, description);
        vkButton.OnClick.AddListener(() => Application.OpenURL(vk));
    }

    public static string PrivacyAddress(string bundle)
    {
        foreach ((string prefix, string brand) in s_brands)
            if (bundle.StartsWith(prefix, StringComparison.Ordinal)) return PromoSettings.BrandSite(brand) + "/privacy/";
        Debug.LogError(UnknownAccount);
        return "";
    }

    public static string FacebookAddress(string bundle) =>
        StorePage.IsValidBundle(bundle) ? PromoSettings.FacebookShareBase + "sharer.php?u=" + ANDROID_URL_CONSTANT_PART + bundle : "";

    /// <summary>The title and description are escaped: a space or '&amp;' in them would otherwise break the address.</summary>
    public static string VkAddress(string bundle, string title, string description)
    {
        if (!StorePage.IsValidBundle(bundle)) return "";
        string url = PromoSettings.VkShareBase + "share.php?url=" + ANDROID_URL_CONSTANT_PART + bundle;
        if (!string.IsNullOrEmpty(title)) url += "&title=" + Uri.EscapeDataString(title);
        if (!string.IsNullOrEmpty(description)) url += "&description=" + Uri.EscapeDataString(description);
        return url;
    }
}
