/*
 * Serves app lists and pictures from a local HTTP server and checks what the cross-promotion
 * banner makes of them: which entries it keeps, whether it shows one, and which store address a
 * tap opens. The tests share Run, which publishes the list, builds the banner on a canvas that is
 * switched off, and steps frames until the download run has finished. A canvas that is on
 * afterwards is therefore the banner's own doing. xUnit creates a new instance of the class for
 * each case, so each case has its own server.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using TimberHaul.Engine;
using TimberHaul.Engine.Tests.Web;

namespace TimberHaul.Game.Tests.Promo;

public sealed class CrossPromoBannerTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    public void Dispose() => _server.Dispose();

    private (GameWorld w, CrossPromoBanner banner, Canvas canvas) Run(string list, string appId, bool removeThisApp = true)
    {
        var w = new GameWorld();
        w.Engine.Settings.Set("app.identifier", JsonValue.Create(appId));
        // Each H/ becomes the server's root, so H/a.png is fetched from the /a.png served below.
        // The path must equal what the banner makes of its /{0}/{1}.txt template.
        _server.Add("/quorvane/android.txt", list.Replace("H/", _server.Url("/")));
        foreach (string name in new[] { "a", "b", "c" }) _server.Add($"/{name}.png", LocalHttpServer.Png(8, 2), "image/png");
        CrossPromoBanner banner = null!;
        Canvas canvas = null!;
        w.Load(() =>
        {
            canvas = Ui.CreateCanvas("Promo");
            Image img = Ui.CreateImage(canvas, "Banner", Placement.Center(new(600, 150)));
            banner = img.GameObject.AddComponent<CrossPromoBanner>();
            banner.showOnStart = true;
            banner.delay = 0f;
            banner.removeThisApp = removeThisApp;
            banner.bannerServerURL = _server.Url("/{0}/{1}.txt");
            banner.uiBannerImg = img;
            canvas.Enabled = false;
        });
        var sw = Stopwatch.StartNew();
        // LastRun is null until the banner has begun, so both states keep the loop going. Frames
        // drive the banner while the sleep gives the HTTP transfer real time; the ten-second limit
        // turns a stuck download into a failure instead of a hang.
        while ((banner.LastRun == null || !banner.LastRun.Finished) && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            w.Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(banner.LastRun!.Finished);
        return (w, banner, canvas);
    }

    /// <summary>
    /// In the third row one line without an identifier empties the whole list, though its neighbour
    /// is well formed; the last row loses only the offending entries. Letter case counts on the
    /// list's side only: running as Com.Quorvane.Two still drops com.quorvane.two, while a listed
    /// COM.QUORVANE.TWO stays.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Lists => new()
    {
        // list text (H/ is the test server), running app, identifiers kept, banner shown
        { "H/a.png;com.quorvane.one\r\n\r\nH/b.png,com.quorvane.two,123\n", "com.quorvane.two", ["com.quorvane.one"], true },
        { "H/a.png;com.x.a\rH/b.png;com.x.b\n\nH/c.png,com.x.c", "com.quorvane.other", ["com.x.a", "com.x.b", "com.x.c"], true },
        { "H/a.png;com.x.a\nH/b.png\n", "com.quorvane.other", [], false },
        { "H/b.png;com.quorvane.two", "com.quorvane.two", [], false },
        { "\r\n\n\r", "com.quorvane.two", [], false },
        { "H/a.png;com.quorvane.two", "Com.Quorvane.Two", [], false },
        { "H/a.png;COM.QUORVANE.TWO", "com.quorvane.two", ["COM.QUORVANE.TWO"], true },
        { "H/a.png;com.x.a;555;extra;more", "com.quorvane.two", ["com.x.a"], true },
        // Outside input that must not reach a store address or the network: dropped entries.
        { "H/a.png;com.x.a&id=evil\nfile:///etc/passwd;com.x.b\nH/c.png;com.x.c", "com.quorvane.two", ["com.x.c"], true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_downloaded_list_is_parsed_filtered_and_one_app_is_shown(string list, string appId, string[] kept, bool shown)
    {
        var (_, banner, canvas) = Run(list, appId);
        Assert.Equal(kept, banner.tempBase.Select(g => g.bundle).ToArray());
        Assert.Equal(shown, canvas.Enabled);
        if (!shown) return;
        Assert.NotNull(banner.uiBannerImg.Sprite);
        Assert.Equal((8f, 2f), (banner.uiBannerImg.Sprite!.Size.X, banner.uiBannerImg.Sprite.Size.Y));
        // Which of the kept apps is shown is left open, so the identifier after the prefix only
        // has to be among them.
        Assert.Contains(banner.bannerAppURL["market://details?id=".Length..], kept);
        Assert.StartsWith("market://details?id=", banner.bannerAppURL);
    }

    [Fact]
    public void The_third_field_is_the_other_store_id_and_a_tap_logs_opens_the_store_and_hides_the_banner()
    {
        var (w, banner, canvas) = Run("H/a.png;com.quorvane.one;777;ignored", "com.quorvane.two");
        Assert.Equal(new CrossGame(_server.Url("/a.png"), "com.quorvane.one", "777"), banner.tempBase.Single());
        Assert.Equal("market://details?id=com.quorvane.one", banner.bannerAppURL);
        banner.BtnBanner();
        Assert.Contains("OPEN market://details?id=com.quorvane.one", w.Engine.Log.Lines);
        Assert.Equal(["market://details?id=com.quorvane.one"], ((NullPlatformServices)w.Engine.Platform).OpenedUrls);
        Assert.False(canvas.Enabled);
    }

    [Fact]
    public void A_market_address_the_system_cannot_open_falls_back_to_the_store_web_page()
    {
        var (w, banner, _) = Run("H/a.png;com.quorvane.one", "com.quorvane.two");
        var platform = new NoMarketPlatform();
        w.Engine.Platform = platform;
        banner.BtnBanner();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quorvane.one"], platform.OpenedUrls);
    }

    [Fact]
    public void An_oversize_list_or_picture_shows_no_banner()
    {
        string big = string.Concat(Enumerable.Repeat("H/a.png;com.x.a\n", 5000));
        var (_, bannerA, canvasA) = Run(big, "com.quorvane.two");
        Assert.False(canvasA.Enabled);
        Assert.Empty(bannerA.tempBase);

        _server.Add("/huge.png", new byte[3 * 1024 * 1024], "image/png");
        var (_, bannerB, canvasB) = Run("H/huge.png;com.x.a", "com.quorvane.two");
        // The entry passes the list stage, so it is the 3 MiB picture that keeps the canvas off.
        // This second Run publishes under the same path, replacing the 5000 lines.
        Assert.Single(bannerB.tempBase);
        Assert.False(canvasB.Enabled);
        Assert.Equal("", bannerB.bannerAppURL);
    }

    private sealed class NoMarketPlatform : NullPlatformServices
    {
        /// <summary>
        /// A market address is refused before the base call that records it, so OpenedUrls holds
        /// only the fallback.
        /// </summary>
        public override bool OpenUrl(string url, Log log) => !url.StartsWith("market:", StringComparison.Ordinal) && base.OpenUrl(url, log);
    }
}
