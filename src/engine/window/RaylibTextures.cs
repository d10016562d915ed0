using System.Collections.Concurrent;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Turns pictures into textures and keeps them in the picture's texture slot. Decoding (and the
/// smaller mipmap levels) can run ahead on worker threads (<see cref="Prefetch"/>), so a screen
/// shown for the first time does not wait for its pictures; only the upload to the graphics card
/// stays on the drawing thread. A picture that cannot be decoded is logged once and draws nothing.
/// </summary>
internal sealed class RaylibTextures
{
    private sealed class Slot
    {
        public required RaylibTextures Owner;
        public required WeakReference<Picture> Picture;
        public RL.Texture2D Texture;
        public bool Failed;
        public long Bytes;
        public long LastDrawn;
    }

    /// <summary>Texture memory kept for pictures not drawn lately, beyond which the longest undrawn go first.</summary>
    public const long IdleBudgetBytes = 96L << 20;

    // A picture drawn within this many frames stays whatever the budget says.
    private const long RecentFrames = 120;

    private readonly List<Slot> _loaded = new();
    private long _bytes;
    private long _frame;
    private readonly ConcurrentDictionary<Picture, Task<RL.Image>> _decoding = new();

    /// <summary>The texture of a picture, or null when it cannot be shown.</summary>
    public RL.Texture2D? Get(Picture picture)
    {
        if (picture.Texture is Slot slot && slot.Owner == this)
        {
            slot.LastDrawn = _frame;
            return slot.Failed ? null : slot.Texture;
        }
        var image = _decoding.TryRemove(picture, out var pending) ? pending.Result : DecodeImage(picture);
        slot = Upload(picture, image);
        picture.Texture = slot;
        return slot.Failed ? null : slot.Texture;
    }

    /// <summary>Counts a picture that stays on the screen without being drawn again as drawn now.</summary>
    public void KeepShown(Picture picture)
    {
        if (picture.Texture is Slot slot && slot.Owner == this) slot.LastDrawn = _frame;
    }

    /// <summary>Starts decoding the pictures that have no texture yet, side by side on worker threads.</summary>
    public void Prefetch(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
        {
            if (picture.Texture is Slot { } slot && slot.Owner == this) continue;
            _decoding.GetOrAdd(picture, p => Task.Run(() => DecodeImage(p)));
        }
    }

    /// <summary>Uploads at most this many pictures whose decoding has finished.</summary>
    public void UploadDecoded(int count)
    {
        // Asked every frame; walking even an empty dictionary would allocate.
        if (_decoding.IsEmpty) return;
        foreach (var (picture, task) in _decoding)
        {
            if (count <= 0) return;
            if (!task.IsCompleted) continue;
            Get(picture);
            count--;
        }
    }

    /// <summary>
    /// Once a frame: textures of pictures that are gone (their screen closed and was collected) are
    /// released, and while the textures exceed the budget, those undrawn longest are released too
    /// (their picture makes a new one when it is drawn again).
    /// </summary>
    public void Release()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        for (int i = _loaded.Count - 1; i >= 0; i--)
            if (!_loaded[i].Picture.TryGetTarget(out _)) Unload(i);
        while (_bytes > IdleBudgetBytes)
        {
            int oldest = -1;
            for (int i = 0; i < _loaded.Count; i++)
                if (_frame - _loaded[i].LastDrawn > RecentFrames && (oldest < 0 || _loaded[i].LastDrawn < _loaded[oldest].LastDrawn)) oldest = i;
            if (oldest < 0) return;
            if (_loaded[oldest].Picture.TryGetTarget(out var picture)) picture.Texture = null;
            Unload(oldest);
        }
    }

    /// <summary>Bytes of texture memory held now.</summary>
    public long Bytes => _bytes;

    private void Unload(int index)
    {
        var slot = _loaded[index];
        RL.Raylib.UnloadTexture(slot.Texture);
        _bytes -= slot.Bytes;
        _loaded[index] = _loaded[^1];
        _loaded.RemoveAt(_loaded.Count - 1);
    }

    public void UnloadAll()
    {
        foreach (var slot in _loaded)
            if (!slot.Failed) RL.Raylib.UnloadTexture(slot.Texture);
        _loaded.Clear();
        _bytes = 0;
        foreach (var task in _decoding.Values) RL.Raylib.UnloadImage(task.Result);
        _decoding.Clear();
    }

    // Runs on any thread: the decoder and the mipmap filter touch no graphics state.
    private static RL.Image DecodeImage(Picture picture)
    {
        var image = RL.Raylib.LoadImageFromMemory(picture.FileExtension, picture.Encoded);
        unsafe
        {
            if (image.Data != null && image.Width > 0 && image.Height > 0)
            {
                picture.InkArea = InkArea(image);
                RL.Raylib.ImageMipmaps(ref image);
            }
        }
        return image;
    }

    // Pictures without an alpha channel are opaque all over; the others are searched for their visible part.
    private static RectF InkArea(RL.Image image)
    {
        if (image.Format is RL.PixelFormat.UncompressedGrayscale or RL.PixelFormat.UncompressedR8G8B8
            or RL.PixelFormat.UncompressedR5G6B5 or RL.PixelFormat.UncompressedR32G32B32 or RL.PixelFormat.UncompressedR16G16B16)
            return new RectF(0, 0, 1, 1);
        var border = RL.Raylib.GetImageAlphaBorder(image, 0);
        return new RectF(border.X / image.Width, border.Y / image.Height, border.Width / image.Width, border.Height / image.Height);
    }

    private Slot Upload(Picture picture, RL.Image image)
    {
        var slot = new Slot { Owner = this, Picture = new WeakReference<Picture>(picture), LastDrawn = _frame };
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error($"picture '{picture.Name}' cannot be decoded; it draws nothing");
                slot.Failed = true;
                return slot;
            }
        }
        slot.Texture = RL.Raylib.LoadTextureFromImage(image);
        // Four bytes a pixel, and a third more for the smaller mipmap levels.
        slot.Bytes = (long)image.Width * image.Height * 4 * (image.Mipmaps > 1 ? 4 : 3) / 3;
        _bytes += slot.Bytes;
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(slot.Texture, slot.Texture.Mipmaps > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(slot.Texture, RL.TextureWrap.Clamp);
        _loaded.Add(slot);
        return slot;
    }
}
