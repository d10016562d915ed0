/*
 * Picks the font in FontLibrary.For, where a missing Bold falls back to Regular.
 */
namespace Bumbalo.Engine.Ui.Graphics;

public enum FontStyle
{
    Normal,
    Bold,
}
