using Bumbalo.Engine.Animation;

namespace Bumbalo.Game.Results;

/// <summary>An elephant figure that alternates two animations, switching at random intervals.</summary>
public sealed class BBElephant : ORC.ORCObject
{
    /// <summary>Seconds.</summary>
    public float itsMinTimeBetweenAnimations = 2;
    public float itsMaxTimeBetweenAnimations = 5;

    public readonly string[] itsAnimationTriggers = ["Idle2", "Talk"];

    /// <summary>Seconds until the next switch, counted from <see cref="itsLastSwitch"/>.</summary>
    public float itsInterval;

    /// <summary>Frame clock (seconds) of the last switch.</summary>
    public double itsLastSwitch;

    public int itsNextTrigger;
    public Animator? itsAnimator;

    /// <summary>Where intervals are drawn from; a seeded one makes the figure repeatable.</summary>
    public Random itsRandom = Random.Shared;

    protected override void Start()
    {
        itsAnimator ??= GameObject.GetComponent<Animator>();
        Switch(0);
    }

    protected override void Update()
    {
        if (Time.Time > itsLastSwitch + itsInterval) Switch(itsNextTrigger);
    }

    private void Switch(int theTrigger)
    {
        itsLastSwitch = Time.Time;
        itsInterval = itsMinTimeBetweenAnimations + (float)itsRandom.NextDouble() * (itsMaxTimeBetweenAnimations - itsMinTimeBetweenAnimations);
        itsAnimator?.SetTrigger(itsAnimationTriggers[theTrigger]);
        itsNextTrigger = (theTrigger + 1) % itsAnimationTriggers.Length;
    }
}
