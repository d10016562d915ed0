/*
 * Selects which file extensions ResourceLoader tries, in order, for a path.
 */
namespace Bumbalo.Engine.Resources;

public enum ResourceKind
{
    Text,
    Picture,
    Sound,
}
