/*
 * Tests text and picture downloads through the engine's web client against a loopback server. A
 * test registers routes, starts requests and passes them to Pump, which runs engine frames until
 * they are done; results are read after that. xUnit builds a new instance for each test, so
 * servers, routes and engines are not shared between tests.
 */
using System.Diagnostics;

namespace TimberHaul.Engine.Tests.Web;

public sealed class WebClientTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly EngineCore _engine = new(new EngineOptions { RethrowExceptions = true });

    public void Dispose() => _server.Dispose();

    /// <summary>Runs frames until the request has finished on the main thread (bounded in real time).</summary>
    private void Pump(WebRequest r)
    {
        // The limit is wall-clock time because the transfer runs outside engine time. The short
        // sleep gives the network threads room, and a stuck request fails the assertion after ten
        // seconds instead of hanging the run.
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            _engine.Frame(0.02f);
            Thread.Sleep(2);
        }
        Assert.True(r.IsDone, "request did not finish");
    }

    [Fact]
    public void A_download_finishes_only_inside_a_frame_on_the_main_thread()
    {
        // The body starts with a byte order mark, which must be gone from Text.
        _server.Add("/list.txt", "\uFEFFhello");
        WebRequest r = _engine.Web.GetText(_server.Url("/list.txt"));
        // Half a second lets the transfer end with no frame run, so IsDone stays false because
        // completion waits for a frame.
        Thread.Sleep(500);
        Assert.False(r.IsDone);
        Pump(r);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal("hello", r.Text);
    }

    /// <summary>
    /// The limit is inclusive: exactly the maximum passes and one byte more fails. Sending the
    /// exact size chunked shows that bytes are counted while reading too.
    /// </summary>
    public static TheoryData<string, int, bool, WebResult> Limits => new()
    {
        // path, body size, sent chunked (no declared length), expected
        { "/small.txt", 1000, false, WebResult.Success },
        { "/exact.txt", WebClient.DefaultMaxTextBytes, true, WebResult.Success },
        { "/declared.txt", WebClient.DefaultMaxTextBytes + 1, false, WebResult.TooLarge },
        { "/chunked.txt", 200 * 1024, true, WebResult.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Text_over_the_size_limit_is_refused_whether_or_not_its_length_is_declared(string path, int size, bool chunked, WebResult expected)
    {
        _server.Add(path, Enumerable.Repeat((byte)'a', size).ToArray(), "text/plain", chunked);
        WebRequest r = _engine.Web.GetText(_server.Url(path));
        Pump(r);
        Assert.Equal(expected, r.Result);
        // One ASCII byte gives one character, so the length equals the size. A refused request has
        // an empty Text, not null or a partial one.
        Assert.Equal(expected == WebResult.Success ? size : 0, r.Text.Length);
    }

    [Fact]
    public void Pictures_are_decoded_only_when_they_are_sound_png_or_jpeg_within_the_limits()
    {
        byte[] png = LocalHttpServer.Png(6, 4);
        _server.Add("/ok.png", png);
        _server.Add("/text.png", System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"));
        // 40 bytes hold the signature (8), the IHDR chunk (25) and 7 bytes of the IDAT header, so
        // no pixel data is left.
        _server.Add("/cut.png", png[..40]);
        // A header that claims a huge picture: refused before any decoding.
        byte[] huge = (byte[])png.Clone();
        // Bytes 16 to 19 are the big-endian width, after signature (8), length (4) and type (4).
        // It becomes 0x00010000, or 65,536.
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x00; huge[19] = 0x00;
        _server.Add("/huge.png", huge);
        // These zeros are no picture either, yet TooLarge is expected, so size is judged before
        // content.
        _server.Add("/big.png", new byte[WebClient.DefaultMaxImageBytes + 10]);

        WebRequest ok = _engine.Web.GetPicture(_server.Url("/ok.png"));
        WebRequest text = _engine.Web.GetPicture(_server.Url("/text.png"));
        WebRequest cut = _engine.Web.GetPicture(_server.Url("/cut.png"));
        WebRequest hugeR = _engine.Web.GetPicture(_server.Url("/huge.png"));
        WebRequest big = _engine.Web.GetPicture(_server.Url("/big.png"));
        foreach (WebRequest r in new[] { ok, text, cut, hugeR, big }) Pump(r);

        Assert.Equal(WebResult.Success, ok.Result);
        Assert.Equal((6, 4), (ok.Texture!.Width, ok.Texture.Height));
        Assert.Equal(200, ok.Texture.Pixels[0]);
        Assert.Equal((WebResult.BadImage, WebResult.BadImage, WebResult.BadImage, WebResult.TooLarge),
            (text.Result, cut.Result, hugeR.Result, big.Result));
        Assert.All(new[] { text, cut, hugeR, big }, r => Assert.Null(r.Texture));
    }

    [Fact]
    public void A_slow_server_times_out_and_other_schemes_are_never_fetched()
    {
        _server.Add("/slow.txt", System.Text.Encoding.UTF8.GetBytes("late"), "text/plain", delayMs: 3000);
        // The client gives up after 300 ms, long before the server's 3 s delay ends.
        WebRequest slow = _engine.Web.GetText(_server.Url("/slow.txt"), timeout: TimeSpan.FromMilliseconds(300));
        WebRequest file = _engine.Web.GetText("file:///etc/passwd");
        WebRequest missing = _engine.Web.GetText(_server.Url("/missing.txt"));
        Pump(slow);
        Pump(file);
        Pump(missing);
        Assert.Equal((WebResult.TimedOut, WebResult.Refused, WebResult.Failed), (slow.Result, file.Result, missing.Result));
        Assert.Equal("", slow.Text);
    }
}
