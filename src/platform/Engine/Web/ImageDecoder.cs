using StbImageSharp;

namespace TimberHaul.Engine;

/// <summary>Turns downloaded PNG or JPEG bytes into a texture. The bytes are outside input: the format is checked
/// by its signature, the size read from the header before anything is decoded, and any decoder failure becomes a
/// refusal rather than an exception.</summary>
public static class ImageDecoder
{
    public const int MaxDimension = 4096;
    public const long MaxPixels = 8L * 1024 * 1024;

    public static bool IsPng(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    public static Texture? TryDecode(byte[] data, string name, out string error)
    {
        error = "";
        if (!IsPng(data) && !IsJpeg(data))
        {
            error = "not a PNG or JPEG picture";
            return null;
        }
        try
        {
            ImageInfo? info;
            using (var ms = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(ms);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            {
                error = "picture header unreadable";
                return null;
            }
            if (i.Width > MaxDimension || i.Height > MaxDimension || (long)i.Width * i.Height > MaxPixels)
            {
                error = $"picture of {i.Width}x{i.Height} is too large";
                return null;
            }
            ImageResult img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (img.Width != i.Width || img.Height != i.Height || img.Data.Length != img.Width * img.Height * 4)
            {
                error = "picture data does not match its header";
                return null;
            }
            return new Texture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damaged files with assorted exception types.
            error = "picture could not be decoded";
            return null;
        }
    }
}
