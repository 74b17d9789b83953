/*
 * Answers HTTP requests over loopback with bodies a test registers beforehand, and builds small
 * PNGs to use as such bodies. The constructor finds a port, starts the listener and runs Serve on
 * a background thread, which hands accepted requests to the thread pool, where Answer looks up the
 * path and replies. Test and pool threads share the route table, which is also the lock under
 * which requested paths are recorded. Dispose stops the listener, and that ends the accepting
 * thread.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;

namespace TimberHaul.Engine.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 and a free port, serving fixed bodies by path.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly Thread _thread;

    public sealed record Route(byte[] Body, string ContentType, bool Chunked = false, int DelayMs = 0);

    public LocalHttpServer()
    {
        // Binding to port 0 makes the system pick a free port. The listener prefix needs a
        // definite number, so the probe reads it and lets go before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public List<string> Requested { get; } = new();

    /// <summary>
    /// Adding a path again replaces its route. The lock lets a test add routes while requests are
    /// being answered.
    /// </summary>
    public void Add(string path, byte[] body, string type = "application/octet-stream", bool chunked = false, int delayMs = 0)
    {
        lock (_routes) _routes[path] = new Route(body, type, chunked, delayMs);
    }

    public void Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text), "text/plain");

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the blocked GetContext throw, which is how this thread
            // gets out of its wait.
            try { ctx = _listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Answering on the pool keeps a delayed route from holding up the next request.
            ThreadPool.QueueUserWorkItem(_ => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath;
        Route? r;
        lock (_routes)
        {
            // Recorded before the lookup, so paths that end in 404 are listed too.
            Requested.Add(path);
            _routes.TryGetValue(path, out r);
        }
        try
        {
            if (r == null)
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                return;
            }
            // The wait comes before any output, so the client sees nothing until it ends.
            if (r.DelayMs > 0) Thread.Sleep(r.DelayMs);
            ctx.Response.ContentType = r.ContentType;
            // A chunked reply declares no length, so the client learns the size by reading.
            if (r.Chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = r.Body.Length;
            ctx.Response.OutputStream.Write(r.Body);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A valid RGBA PNG of the given size, one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 120, byte b = 40)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG rows start with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes its final block and checksum, so it must close before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 6 (RGBA).
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two are joined first.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
