/*
 * Receives element frames one at a time, passed by read-only reference.
 */
namespace Bumbalo.Engine.Render;

internal interface IElementVisitor
{
    void Visit(in ElementFrame frame);
}
