namespace Bumbalo.Game.Core;

/// <summary>One child who plays on this computer: a number that never changes, a name and an animal.</summary>
public sealed class BBPlayer
{
    public readonly int itsID;
    public readonly string itsName;

    /// <summary>The animal of the player's card, 1 … <see cref="BBPlayers.itsAnimalCount"/>.</summary>
    public readonly int itsAnimal;

    public BBPlayer(int theID, string theName, int theAnimal)
    {
        itsID = theID;
        itsName = theName;
        itsAnimal = theAnimal;
    }
}
