using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Resources;

/// <summary>
/// An encoded picture file held in memory. The renderer decodes it into a texture when it is
/// first drawn; the size is read from the header so layout works without a renderer.
/// </summary>
public sealed class Picture
{
    public Picture(string name, byte[] encoded, string fileExtension, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        FileExtension = fileExtension;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public byte[] Encoded { get; }

    /// <summary>".png" or ".jpg", as the decoder wants it.</summary>
    public string FileExtension { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The part of the picture that is not fully transparent, in fractions of its size (v from the
    /// top), as the renderer found it when decoding; null until then. What lies outside it draws nothing.
    /// </summary>
    public RectF? InkArea
    {
        get => _inkArea?.Value;
        // Set by a decoding thread: one reference is swapped whole, never a half-written rectangle.
        set => _inkArea = value is { } area ? new StrongBox<RectF>(area) : null;
    }

    private volatile StrongBox<RectF>? _inkArea;

    /// <summary>Renderer's cache slot for the decoded texture.</summary>
    public object? Texture { get; set; }

    /// <summary>
    /// Decodes the whole picture the way the renderer will (the same decoder), and says what is
    /// wrong with it: null when it decodes to the size its header gives. Reading the header alone
    /// passes a file cut off after it.
    /// </summary>
    public string? FindDecodeFault()
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(Encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0) return "decodes to no pixels";
            if (Width > 0 && (image.Width, image.Height) != (Width, Height))
                return $"decodes to {image.Width}x{image.Height} pixels, its header says {Width}x{Height}";
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws a plain exception with its reason for damaged data; some reasons are
            // only the damaged bytes themselves, which say nothing and may not even print.
            const string damaged = "cannot be decoded: its data is damaged, or in a format the game does not read";
            string reason = new string(e.Message.Where(c => !char.IsControl(c)).ToArray()).Trim();
            return reason.Any(char.IsLetter) && reason.All(c => c < 0x7F) ? $"{damaged} (the decoder says: {reason})" : damaged;
        }
    }

    /// <summary>Reads a PNG's size from its header; null when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? ReadPngSize(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(signature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return width > 0 && height > 0 ? (width, height) : null;
    }
}
