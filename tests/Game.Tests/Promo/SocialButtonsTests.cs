/*
 * Presses the social buttons and reads back the addresses that the null platform recorded, so no
 * browser is involved. Start sets the app identifier, builds the component with its three buttons
 * and runs one frame; Opened then returns the addresses in the order they were opened. The last
 * two tests need no scene: one calls the static address builders under changed settings, the other
 * calls OpenLink directly.
 */
using System.Text.Json.Nodes;
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Promo;

public sealed class SocialButtonsTests
{
    private static (GameWorld w, QVSocialButtons social) Start(string appId, string title = "", string description = "")
    {
        var w = new GameWorld();
        // Set before the scene loads, because the component takes its bundle from this setting,
        // and the privacy and store addresses depend on it.
        w.Engine.Settings.Set("app.identifier", JsonValue.Create(appId));
        QVSocialButtons social = null!;
        w.Load(() =>
        {
            Canvas c = Ui.CreateCanvas();
            Ui.CreateEventSystem();
            social = c.GameObject.AddComponent<QVSocialButtons>();
            social.title = title;
            social.description = description;
            social.privacyButton = Ui.CreateButton(c, "Privacy", Placement.Center(new(10, 10)));
            social.facebookButton = Ui.CreateButton(c, "Facebook", Placement.Center(new(10, 10)));
            social.vkButton = Ui.CreateButton(c, "Vk", Placement.Center(new(10, 10)));
        });
        w.Frames(1);
        return (w, social);
    }

    private static List<string> Opened(GameWorld w) => ((NullPlatformServices)w.Engine.Platform).OpenedUrls;

    /// <summary>
    /// A null page means that nothing opens: org.example.app carries no known brand, and com has no
    /// second part to find one in.
    /// </summary>
    public static TheoryData<string, string?> Privacy => new()
    {
        { "com.quorvane.trucks", "https://quorvane.com/privacy/" },
        { "com.tessivo.trucks", "https://tessivo.com/privacy/" },
        { "com.jestrival.x", "https://jestrival.com/privacy/" },
        { "org.example.app", null },
        { "com", null },
    };

    [Theory]
    [MemberData(nameof(Privacy))]
    public void The_privacy_page_follows_the_brand_of_the_app_identifier(string appId, string? page)
    {
        var (w, social) = Start(appId);
        Assert.Equal(appId, social.bundle);
        social.privacyButton.Press();
        // Comparing two truth values checks both directions: the error is logged when there is no
        // page, and must be absent when there is one.
        Assert.Equal(page == null, w.Engine.Log.Entries.Contains((LogLevel.Error, QVSocialButtons.UnknownAccount)));
        Assert.Equal(page == null ? [] : [page], Opened(w));
    }

    /// <summary>
    /// An empty title or description leaves out its whole parameter, not just the value. Text is
    /// percent-encoded, so the space in "Haul logs" becomes %20.
    /// </summary>
    public static TheoryData<string, string, string> Vk => new()
    {
        { "", "", "" },
        { "Timber", "", "&title=Timber" },
        { "Timber", "Haul logs", "&title=Timber&description=Haul%20logs" },
        { "", "Fun", "&description=Fun" },
    };

    [Theory]
    [MemberData(nameof(Vk))]
    public void Share_addresses_carry_the_store_page_and_the_optional_title_and_description(string title, string description, string tail)
    {
        var (w, social) = Start("com.quorvane.trucks", title, description);
        social.facebookButton.Press();
        social.vkButton.Press();
        const string store = "https://play.google.com/store/apps/details?id=com.quorvane.trucks";
        // The order follows the presses, Facebook first. The title and description go only into
        // the VK address; the Facebook one ends with the store page in every row.
        Assert.Equal(["https://m.facebook.com/sharer.php?u=" + store, "https://vk.com/share.php?url=" + store + tail], Opened(w));
    }

    [Fact]
    public void Hosts_come_from_the_settings()
    {
        var w = new GameWorld();
        // The brand setting is a full address and the store setting a bare host. The trailing
        // slash here must not double: the expected page has a single slash before privacy. The
        // static builders are given only an identifier, so the world has to exist, with its
        // settings made, before they are called.
        w.Engine.Settings.Set("web.brand.tessivo", JsonValue.Create("https://www.tessivo.example/"));
        w.Engine.Settings.Set("web.storeHost", JsonValue.Create("store.example"));
        Assert.Equal("https://www.tessivo.example/privacy/", QVSocialButtons.PrivacyAddress("com.tessivo.a"));
        Assert.StartsWith("https://m.facebook.com/sharer.php?u=https://store.example/store/apps/details?id=com.tessivo.a", QVSocialButtons.FacebookAddress("com.tessivo.a"));
    }

    [Fact]
    public void OpenUrl_opens_its_link_and_refuses_schemes_outside_the_allowed_list()
    {
        var w = new GameWorld();
        OpenUrl ok = new GameObject("A").AddComponent<OpenUrl>();
        ok.link = "https://quorvane.com/";
        OpenUrl bad = new GameObject("B").AddComponent<OpenUrl>();
        bad.link = "file:///etc/passwd";
        ok.OpenLink();
        bad.OpenLink();
        // Both links were tried, so the single entry shows that the file address never reached the
        // platform's record.
        Assert.Equal(["https://quorvane.com/"], Opened(w));
    }
}
