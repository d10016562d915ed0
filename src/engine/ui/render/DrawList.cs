namespace Bumbalo.Engine.Ui.Render;

/// <summary>A frame's drawing: one pass per camera in depth order, then elements without a camera.</summary>
public sealed class DrawList
{
    private readonly List<RenderPass> _passes = new();
    private int _used;

    public IReadOnlyList<RenderPass> Passes => _passes.GetRange(0, _used);

    public int PassCount => _used;

    public RenderPass PassAt(int index) => _passes[index];

    public int CommandCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _used; i++) n += _passes[i].Commands.Count;
            return n;
        }
    }

    /// <summary>Every command in drawing order.</summary>
    public IEnumerable<DrawCommand> Commands
    {
        get
        {
            for (int i = 0; i < _used; i++)
                foreach (var c in _passes[i].Commands) yield return c;
        }
    }

    // A pass left unused by this frame must not keep the pictures of an earlier one alive.
    internal void Reset()
    {
        for (int i = 0; i < _passes.Count; i++) _passes[i].Commands.Clear();
        _used = 0;
    }

    internal RenderPass AddPass(Camera? camera)
    {
        if (_used == _passes.Count) _passes.Add(new RenderPass(camera));
        var pass = _passes[_used++];
        pass.Camera = camera;
        pass.Clear = null;
        pass.Effects.Clear();
        pass.Commands.Clear();
        return pass;
    }

    internal void Sort()
    {
        for (int i = 0; i < _used; i++) _passes[i].Commands.Sort(Compare);
    }

    private static int Compare(DrawCommand a, DrawCommand b)
    {
        int c = a.LayerOrder.CompareTo(b.LayerOrder);
        if (c != 0) return c;
        c = a.CanvasOrder.CompareTo(b.CanvasOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
