/*
 * Hands over element frames one at a time, each by read-only reference.
 */
namespace Bumbalo.Engine.Ui.Render;

internal interface IElementVisitor
{
    void Visit(in ElementFrame frame);
}
