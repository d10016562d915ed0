using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// Named drawing layers. Elements draw in hierarchy order within a layer; layers with a
/// higher order draw later (on top). Layers of equal order share one drawing sequence, so
/// moving an element between them changes nothing on screen. Cameras may pick which layers they draw.
/// </summary>
public sealed class DrawLayers
{
    public const string Default = "Default";
    public const string Ui = "UI";

    private readonly Dictionary<string, int> _order = new(StringComparer.Ordinal)
    {
        ["Background"] = -100,
        [Default] = 0,
        [Ui] = 0,
        ["Overlay"] = 100,
    };
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Adds a layer or changes its order.</summary>
    public void Define(string name, int order) => _order[name] = order;

    public bool IsDefined(string name) => _order.ContainsKey(name);

    /// <summary>The order of a layer; an unknown name is logged once and drawn as the default layer.</summary>
    public int OrderOf(string name)
    {
        if (_order.TryGetValue(name, out int order)) return order;
        if (_reported.Add(name)) Log.Warning($"drawing layer '{name}' is not defined; drawn on the default layer");
        return 0;
    }
}
