using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// The window's picture kept in an off-screen target of the window's size, so that a frame which
/// changes only part of the screen repaints that part over the last frame and copies the whole
/// onto the screen. The screen's own back buffer cannot serve: after a swap its content is
/// undefined on most drivers.
/// </summary>
internal sealed class RaylibCanvas
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private RL.RenderTexture2D _target;
    private int _width;
    private int _height;

    /// <summary>True when the target holds the last frame in full, in a window of this size.</summary>
    public bool Holds(int width, int height) => Valid && width == _width && height == _height;

    /// <summary>False until a frame has been drawn into it whole, and again after one failed half-way or was drawn elsewhere.</summary>
    public bool Valid { get; set; }

    /// <summary>
    /// Starts drawing into the target, made anew when the window changed size; false (logged once)
    /// when the driver cannot make one, and the frame is drawn straight onto the screen.
    /// </summary>
    public bool Begin(int width, int height)
    {
        if (_failed) return false;
        if (width != _width || height != _height)
        {
            Unload();
            _target = RL.Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0 || !RL.Rlgl.FramebufferComplete(_target.Id))
            {
                Log.Warning("the graphics driver cannot keep the window's picture off-screen; every frame is drawn whole");
                if (_target.Id != 0) RL.Raylib.UnloadRenderTexture(_target);
                _failed = true;
                return false;
            }
            _width = width;
            _height = height;
        }
        RL.Raylib.BeginTextureMode(_target);
        _drawing = true;
        return true;
    }

    private bool _failed;

    /// <summary>Ends drawing into the target, if it was begun (a frame that failed half-way ends it too).</summary>
    public void End()
    {
        if (!_drawing) return;
        RL.Raylib.EndTextureMode();
        _drawing = false;
    }

    private bool _drawing;

    /// <summary>Ends drawing into the target and copies it onto the screen.</summary>
    public void EndAndPresent()
    {
        End();
        RL.Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        RL.Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Same size, no scaling: a plain copy of the pixels. The library's own takes x1, y1 as width and height.
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit);
        RL.Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// For measuring: draws the frame again, whole, into a second target and compares it with what
    /// the target holds now (a frame painted in part): how many channel values differ and by how
    /// much at most. When they differ, both pictures (of the first few such frames) are written into the folder given.
    /// </summary>
    public unsafe (long Differing, int Largest) CompareWithWhole(Action drawWhole, string? folder)
    {
        if (_check.Texture.Width != _width || _check.Texture.Height != _height)
        {
            if (_check.Texture.Width > 0) RL.Raylib.UnloadRenderTexture(_check);
            _check = RL.Raylib.LoadRenderTexture(_width, _height);
        }
        RL.Raylib.BeginTextureMode(_check);
        drawWhole();
        RL.Raylib.EndTextureMode();
        var part = RL.Raylib.LoadImageFromTexture(_target.Texture);
        var whole = RL.Raylib.LoadImageFromTexture(_check.Texture);
        long differing = 0;
        int largest = 0;
        byte* a = (byte*)part.Data, b = (byte*)whole.Data;
        for (long i = 0; i < (long)_width * _height * 4; i++)
        {
            // The alpha channel never reaches the screen.
            if (i % 4 == 3 || a[i] == b[i]) continue;
            differing++;
            largest = Math.Max(largest, Math.Abs(a[i] - b[i]));
        }
        // The first few that differ tell enough.
        if (differing > 0 && folder != null && _written++ < 3)
        {
            RL.Raylib.ExportImage(part, Path.Combine(folder, $"painted in part {_compared}.png"));
            RL.Raylib.ExportImage(whole, Path.Combine(folder, $"drawn whole {_compared}.png"));
        }
        _compared++;
        RL.Raylib.UnloadImage(part);
        RL.Raylib.UnloadImage(whole);
        return (differing, largest);
    }

    private RL.RenderTexture2D _check;
    private int _compared;
    private int _written;

    public void Unload()
    {
        if (_check.Texture.Width > 0) RL.Raylib.UnloadRenderTexture(_check);
        _check = default;
        if (_width > 0) RL.Raylib.UnloadRenderTexture(_target);
        _width = _height = 0;
        Valid = false;
    }

    // The binding declares this without its parameters, so it is called by its address.
    private static unsafe void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)Blit.Value)(srcX, srcY, srcX1, srcY1, dstX, dstY, dstX1, dstY1, mask);

    private static readonly Lazy<IntPtr> Blit = new(() =>
        NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out IntPtr library)
        && NativeLibrary.TryGetExport(library, "rlBlitFramebuffer", out IntPtr blit) ? blit : IntPtr.Zero);

    /// <summary>False when the window library offers no way to copy the target onto the screen (then every frame is drawn whole, straight onto it).</summary>
    public static bool Usable => Blit.Value != IntPtr.Zero;
}
