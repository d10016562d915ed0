using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Decodes pictures into textures the first time they are drawn and keeps them in the
/// picture's texture slot. A picture that cannot be decoded is logged once and draws nothing.
/// </summary>
internal sealed class RaylibTextures
{
    private sealed class Slot
    {
        public required RaylibTextures Owner;
        public RL.Texture2D Texture;
        public bool Failed;
    }

    private readonly List<Slot> _loaded = new();

    /// <summary>The texture of a picture, or null when it cannot be shown.</summary>
    public RL.Texture2D? Get(Picture picture)
    {
        if (picture.Texture is Slot slot && slot.Owner == this) return slot.Failed ? null : slot.Texture;
        slot = Decode(picture);
        picture.Texture = slot;
        return slot.Failed ? null : slot.Texture;
    }

    public void UnloadAll()
    {
        foreach (var slot in _loaded)
            if (!slot.Failed) RL.Raylib.UnloadTexture(slot.Texture);
        _loaded.Clear();
    }

    private Slot Decode(Picture picture)
    {
        var slot = new Slot { Owner = this };
        var image = RL.Raylib.LoadImageFromMemory(picture.FileExtension, picture.Encoded);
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
        RL.Raylib.UnloadImage(image);
        RL.Raylib.GenTextureMipmaps(ref slot.Texture);
        RL.Raylib.SetTextureFilter(slot.Texture, RL.TextureFilter.Trilinear);
        RL.Raylib.SetTextureWrap(slot.Texture, RL.TextureWrap.Clamp);
        _loaded.Add(slot);
        return slot;
    }
}
