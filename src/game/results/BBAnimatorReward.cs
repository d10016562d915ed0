using Bumbalo.Engine.Animation;

namespace Bumbalo.Game.Results;

/// <summary>Plays the reward animation of one animal figure on its animator.</summary>
public sealed class BBAnimatorReward : ORC.ORCObject
{
    public enum eTargetAnimation
    {
        eIdle = 0,
        eIdle2 = 1,
        eWalk = 2,
        eRun = 3,
        eSuccess = 4,
    }

    /// <summary>The state names the figure's animator carries, indexed by <see cref="eTargetAnimation"/>.</summary>
    public static readonly string[] itsStateNames = ["Idle", "Idle2", "Walk", "Run", "Success"];

    private static readonly int[] itsStateIds = itsStateNames.Select(Animator.StateId).ToArray();

    public Animator? itsAnimator;
    public int itsCurrentAnimation = itsStateIds[0];
    public int itsTargetAnimation = itsStateIds[0];

    protected override void Start() => itsAnimator ??= GameObject.GetComponent<Animator>();

    /// <summary>Plays the state at once, from its beginning.</summary>
    public void SetTargetAnimation(eTargetAnimation theTarget)
    {
        itsAnimator ??= GameObject.GetComponent<Animator>();
        itsTargetAnimation = itsStateIds[(int)theTarget];
        itsAnimator?.Play(itsTargetAnimation);
        itsCurrentAnimation = itsTargetAnimation;
    }

    /// <summary>The state the figure plays now, as its name.</summary>
    public string GetCurrentStateName() => itsStateNames[Array.IndexOf(itsStateIds, itsCurrentAnimation)];
}
