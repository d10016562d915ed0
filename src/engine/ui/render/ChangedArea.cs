using System.Numerics;
using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// The window pixels a frame may paint differently from the one before, as a few rectangles
/// of whole pixels that never overlap (a pixel inside two would be painted twice, and a
/// see-through colour blended twice). Nearby or overlapping rectangles are merged, and when
/// there would be too many, the two whose merging adds the fewest pixels.
/// </summary>
public sealed class ChangedArea
{
    /// <summary>Whole pixels from (X0, Y0) up to but not including (X1, Y1).</summary>
    public readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;
        public long Pixels => (long)Width * Height;
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public bool Touches(Box other, int gap) =>
            X0 <= other.X1 + gap && other.X0 <= X1 + gap && Y0 <= other.Y1 + gap && other.Y0 <= Y1 + gap;

        public bool Overlaps(RectF r) => r.XMin < X1 && r.XMax > X0 && r.YMin < Y1 && r.YMax > Y0;

        public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

        /// <summary>Every pixel the rectangle may touch, and a pixel more on each side.</summary>
        public static Box Around(RectF r) => new(
            (int)MathF.Floor(r.XMin) - 1, (int)MathF.Floor(r.YMin) - 1, (int)MathF.Ceiling(r.XMax) + 1, (int)MathF.Ceiling(r.YMax) + 1);
    }

    public const int MaxBoxes = 4;

    // Two areas this close are cheaper redrawn as one: each box costs a pass over the draw list.
    private const int MergeGap = 16;

    private readonly Box[] _boxes = new Box[MaxBoxes + 1];
    private Box _window;

    public int Count { get; private set; }

    public Box this[int index] => _boxes[index];

    public long Pixels
    {
        get
        {
            long n = 0;
            for (int i = 0; i < Count; i++) n += _boxes[i].Pixels;
            return n;
        }
    }

    public void Reset(int windowWidth, int windowHeight)
    {
        Count = 0;
        _window = new Box(0, 0, windowWidth, windowHeight);
    }

    /// <summary>Adds what a command may paint (window pixels, unrounded); nothing outside the window.</summary>
    public void Add(RectF touched)
    {
        if (touched.IsEmpty) return;
        var box = Box.Around(touched).Intersect(_window);
        if (!box.IsEmpty) AddBox(box);
    }

    private void AddBox(Box box)
    {
        // Merging may make a box touch others that did not before.
        for (int i = 0; i < Count;)
        {
            if (!_boxes[i].Touches(box, MergeGap))
            {
                i++;
                continue;
            }
            box = box.Union(_boxes[i]);
            _boxes[i] = _boxes[--Count];
            i = 0;
        }
        _boxes[Count++] = box;
        if (Count > MaxBoxes) MergeCheapestPair();
    }

    private void MergeCheapestPair()
    {
        int a = 0, b = 1;
        long best = long.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                long added = _boxes[i].Union(_boxes[j]).Pixels - _boxes[i].Pixels - _boxes[j].Pixels;
                if (added >= best) continue;
                best = added;
                (a, b) = (i, j);
            }
        var merged = _boxes[a].Union(_boxes[b]);
        _boxes[b] = _boxes[--Count];
        _boxes[a] = _boxes[--Count];
        AddBox(merged);
    }
}
