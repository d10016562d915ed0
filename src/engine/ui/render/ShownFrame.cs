namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// The draw list last put on the screen, kept to tell whether a new frame would show exactly
/// the same. A screen that does not move then costs no drawing at all, which matters most with
/// software rendering and on battery. Post-processing effects read values that the list does
/// not hold, so a frame with effects never counts as the same.
/// </summary>
public sealed class ShownFrame
{
    private readonly List<PassCopy> _passes = new();
    private int _used;
    private int _width;
    private int _height;
    private bool _valid;

    private sealed class PassCopy
    {
        public Camera? Camera;
        public Ui.Rgba? Clear;
        public readonly List<DrawCommand> Commands = new();
    }

    /// <summary>Forgets the frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>True when this list, in a window of this size, shows what was last remembered.</summary>
    public bool Shows(DrawList frame, int width, int height)
    {
        if (!_valid || width != _width || height != _height || frame.PassCount != _used) return false;
        for (int i = 0; i < _used; i++)
        {
            var pass = frame.PassAt(i);
            var copy = _passes[i];
            if (pass.Effects.Count > 0 || pass.Camera != copy.Camera || pass.Clear != copy.Clear) return false;
            var commands = pass.Commands;
            if (commands.Count != copy.Commands.Count) return false;
            for (int c = 0; c < commands.Count; c++)
                if (!Same(commands[c], copy.Commands[c])) return false;
        }
        return true;
    }

    /// <summary>Keeps a copy of the list that was just drawn (into buffers reused from frame to frame).</summary>
    public void Remember(DrawList frame, int width, int height)
    {
        _used = frame.PassCount;
        while (_passes.Count < _used) _passes.Add(new PassCopy());
        for (int i = 0; i < _passes.Count; i++)
        {
            var copy = _passes[i];
            copy.Commands.Clear();
            if (i >= _used)
            {
                copy.Camera = null;
                continue;
            }
            var pass = frame.PassAt(i);
            copy.Camera = pass.Camera;
            copy.Clear = pass.Clear;
            copy.Commands.AddRange(pass.Commands);
        }
        _width = width;
        _height = height;
        _valid = true;
    }

    // Everything that changes pixels; pictures and text layouts are never changed in place.
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Transform == b.Transform && a.Box == b.Box && a.Color == b.Color
        && a.CornerRadius == b.CornerRadius && ReferenceEquals(a.Picture, b.Picture) && a.Uv == b.Uv
        && a.Slices == b.Slices && a.SliceScale == b.SliceScale && ReferenceEquals(a.Text, b.Text) && a.Clip == b.Clip;
}
