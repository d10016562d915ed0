using Bumbalo.Engine.Input;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>The engine's keys and the window library's key codes.</summary>
internal static class RaylibKeyMap
{
    public static readonly (Key Key, RL.KeyboardKey Code)[] All = Build();

    /// <summary>Held, the arrows press again and again, as in any desktop program (a slider sweeps);
    /// the other keys do not: in a task every press of a letter or space is a beat.</summary>
    public static bool Repeats(Key key) => key is Key.Left or Key.Right or Key.Up or Key.Down;

    private static (Key, RL.KeyboardKey)[] Build()
    {
        var map = new List<(Key, RL.KeyboardKey)>
        {
            (Key.Space, RL.KeyboardKey.Space),
            (Key.Enter, RL.KeyboardKey.Enter),
            (Key.Enter, RL.KeyboardKey.KpEnter),
            (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Backspace, RL.KeyboardKey.Backspace),
            (Key.Tab, RL.KeyboardKey.Tab),
            (Key.Left, RL.KeyboardKey.Left),
            (Key.Right, RL.KeyboardKey.Right),
            (Key.Up, RL.KeyboardKey.Up),
            (Key.Down, RL.KeyboardKey.Down),
            (Key.Shift, RL.KeyboardKey.LeftShift),
            (Key.Shift, RL.KeyboardKey.RightShift),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
