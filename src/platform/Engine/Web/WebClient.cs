using System.Net;
using System.Net.Http.Headers;

namespace TimberHaul.Engine;

public enum WebResult { Pending, Success, Refused, Failed, TooLarge, TimedOut, BadImage }

/// <summary>One download. A routine can yield it; it finishes on the main thread, so its results are read there.</summary>
public sealed class WebRequest : IAsyncOperation
{
    internal WebRequest(string url) { Url = url; }

    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; }
    public bool Succeeded => Result == WebResult.Success;
    /// <summary>The body as text (text downloads), empty unless the download succeeded.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The decoded picture (picture downloads), null unless the download succeeded.</summary>
    public Texture? Texture { get; private set; }
    /// <summary>A short reason for a failure, fit for a log line (never the body).</summary>
    public string Error { get; private set; } = "";
    public int BytesReceived { get; private set; }

    internal void Complete(WebResult result, string text, Texture? texture, string error, int bytes)
    {
        Result = result;
        Text = result == WebResult.Success ? text : "";
        Texture = result == WebResult.Success ? texture : null;
        Error = error;
        BytesReceived = bytes;
        IsDone = true;
    }
}

/// <summary>
/// Background downloads of a text or a picture over http(s). The network work runs on the thread pool; the result
/// is handed back through <see cref="EngineCore.Post"/>, so requests finish between frames on the main thread.
/// Everything downloaded is outside input: bodies are capped in size (a larger body is refused, not cut), the whole
/// request in time, and pictures must be PNG or JPEG of bounded dimensions.
/// </summary>
public sealed partial class WebClient
{
    public const int DefaultMaxTextBytes = 64 * 1024;
    public const int DefaultMaxImageBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private static readonly Lazy<HttpClient> s_http = new(CreateHttp);
    private readonly EngineCore _engine;

    public WebClient(EngineCore engine) { _engine = engine; }

    public WebRequest GetText(string url, int maxBytes = DefaultMaxTextBytes, TimeSpan? timeout = null)
        => Start(url, maxBytes, timeout ?? DefaultTimeout, picture: false);

    public WebRequest GetPicture(string url, int maxBytes = DefaultMaxImageBytes, TimeSpan? timeout = null)
        => Start(url, maxBytes, timeout ?? DefaultTimeout, picture: true);

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsFetchable(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
    }

    private WebRequest Start(string url, int maxBytes, TimeSpan timeout, bool picture)
    {
        var request = new WebRequest(url ?? "");
        if (!IsFetchable(request.Url))
        {
            // Finished at once, but still on the main thread's next drain so callers see one behaviour.
            _engine.Post(() => request.Complete(WebResult.Refused, "", null, "address is not an http(s) address", 0));
            return request;
        }
        _ = Task.Run(() => Fetch(request, maxBytes, timeout, picture));
        return request;
    }

    private async Task Fetch(WebRequest request, int maxBytes, TimeSpan timeout, bool picture)
    {
        WebResult result;
        string text = "", error = "";
        Texture? texture = null;
        int received = 0;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
            using HttpResponseMessage response = await s_http.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                (result, error) = (WebResult.Failed, $"HTTP {(int)response.StatusCode}");
            else if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                (result, error) = (WebResult.TooLarge, $"declared {declared} bytes, limit {maxBytes}");
            else
            {
                byte[]? body = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (body == null)
                    (result, error) = (WebResult.TooLarge, $"body over the limit of {maxBytes} bytes");
                else
                {
                    received = body.Length;
                    if (picture)
                    {
                        texture = ImageDecoder.TryDecode(body, request.Url, out error);
                        result = texture != null ? WebResult.Success : WebResult.BadImage;
                    }
                    else
                    {
                        text = DecodeText(body);
                        result = WebResult.Success;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            (result, error) = (WebResult.TimedOut, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            (result, error) = (WebResult.Failed, ex.GetType().Name);
        }
        _engine.Post(() => request.Complete(result, text, texture, error, received));
    }

    /// <summary>Reads at most <paramref name="maxBytes"/>; null when the body is longer.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int maxBytes, CancellationToken ct)
    {
        await using Stream s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string DecodeText(byte[] body)
    {
        ReadOnlySpan<byte> b = body;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
        return System.Text.Encoding.UTF8.GetString(b);
    }

    private static HttpClient CreateHttp()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            MaxResponseHeadersLength = 32,
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("TimberHaul", "1.0"));
        return http;
    }
}
