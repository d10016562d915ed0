namespace Bumbalo.Engine.Animation;

/// <summary>A named state of an animator: its movement and, when it lasts only a while, the state after it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, FigureMotion motion, float duration, string? next)
    {
        Name = name;
        Id = Animator.StateId(name);
        Motion = motion;
        Duration = duration;
        Next = next;
        RestsWhenQuiet = duration <= 0;
    }

    /// <summary>Comes to rest when the player has left the game alone (see <see cref="Input.QuietClock"/>).
    /// True for endless states; false keeps a state moving, as one the game shows on purpose.</summary>
    public bool RestsWhenQuiet { get; set; }

    public string Name { get; }

    /// <summary>The identifier derived from the name (<see cref="Animator.StateId"/>).</summary>
    public int Id { get; }

    public FigureMotion Motion { get; }

    /// <summary>Seconds the state plays before <see cref="Next"/> follows; 0 = until told otherwise.</summary>
    public float Duration { get; }

    public string? Next { get; }
}
