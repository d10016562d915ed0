namespace Bumbalo.Game.Core;

/// <summary>The current animal is a stage id; the first three have names, higher ids are stored as they are.</summary>
public enum eAnimal
{
    eElephant = 1,
    eGiraffe = 2,
    eLion = 3,
}
