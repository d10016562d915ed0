using Bumbalo.Engine.Ui;

namespace Bumbalo.Game.Results;

/// <summary>Spins its object about the viewing axis (counter-clockwise for positive speeds).</summary>
public sealed class BBRotator : ORC.ORCObject
{
    /// <summary>Degrees per second.</summary>
    public float itsRotationSpeed = 5;

    protected override void Update()
    {
        var aRect = UiRect.Of(GameObject);
        aRect.Rotation = (aRect.Rotation + itsRotationSpeed * Time.DeltaTime) % 360f;
    }
}
