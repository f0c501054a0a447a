/*
 * Turns one stored delegate into the body clip being played. OnFrame invokes animationState; the
 * state plays its own clip through Play, reads the progress through T and may overwrite
 * animationState, so a successor runs on a later frame. The runner's moves store states from
 * outside, while the states read the runner's static flags and speed to choose a successor or a
 * clip speed. Idle, Run, Fly and the two deaths store no successor and hold until other code
 * replaces them.
 */
using Runner.Platform;

namespace Runner;

/// <summary>
/// Drives the character's body clips as a small state machine whose states are its own operations.
/// Each frame the current state runs once: it plays its clip again (a playing clip goes on where it is)
/// and, when the clip has played far enough, stores the state that follows. Others change the
/// animation by storing a state in <see cref="animationState"/>, never by running it.
/// </summary>
public class AnimationManager : Behaviour
{
    public delegate void AnimationHandle();

    public sealed class AnimationSet
    {
        /// <summary>
        /// With no clip, Play does nothing and T stays 0, so a state that leaves only on clip
        /// progress waits until another state is stored.
        /// </summary>
        public Clip? animation;
        /// <summary>
        /// Unused for jumpStartAnimation and jumpEndAnimation, whose states play without setting a
        /// speed; for the run it is multiplied by the runner's speed.
        /// </summary>
        public float speedAnimation = 1f;
    }

    public bool isMenu;
    public AnimationSet idleAnimation = new();
    public AnimationSet idleAnimation2 = new();
    public AnimationSet selectAnimation = new();
    public AnimationSet runAnimation = new();
    public AnimationSet turnLeftAnimation = new();
    public AnimationSet turnRightAnimation = new();
    public AnimationSet rollAnimation = new();
    public AnimationSet jumpStartAnimation = new();
    public AnimationSet jumpStartAnimation2 = new();
    public AnimationSet jumpLoopAnimation = new();
    public AnimationSet jumpEndAnimation = new();
    public AnimationSet flyAnimation = new();
    public AnimationSet flyUpAnimation = new();
    public AnimationSet flyLeftAnimation = new();
    public AnimationSet flyRightAnimation = new();
    public AnimationSet die2Animation = new();
    public AnimationSet dieAnimation = new();
    public AnimationHandle? animationState;
    public CharacterMover? cc;
    public ClipPlayer? animationComponent;
    /// <summary>
    /// Result of the last Run step outside flight. Run computes it afresh, so writing to it does
    /// not change the pace.
    /// </summary>
    public float speed_Run;
    public float speedFly;

    protected internal override void OnStart()
    {
        MakeStates();
        // Replaces any state stored before the start. The menu opens with Idle2, which leads into
        // Idle.
        animationState = isMenu ? Idle2State : RunState;
        cc = GetComponent<CharacterMover>();
        animationComponent = GetComponent<ClipPlayer>();
    }

    protected internal override void OnFrame()
    {
        // There is no pause check here: the state is invoked during a pause too, and only the clip
        // player is switched off.
        animationState?.Invoke();
        if (animationComponent != null) animationComponent.enabled = !GameControll.pause;
    }

    // ---- the states as values ----
    // Each state becomes a delegate once: storing one (the runner stores one every frame it is in the air) makes no garbage.

    AnimationHandle? idleState, idle2State, selectState, runState, turnLeftState, turnRightState, rollState, jumpStartState, jumpStart2State, jumpLoopState, jumpEndState, dieState, die2State, flyUpState, flyState, flyLeftState, flyRightState;

    /// <summary>
    /// The fallback in these properties serves a caller that asks for a state before OnStart has
    /// made them.
    /// </summary>
    public AnimationHandle IdleState => idleState ??= Idle;
    public AnimationHandle Idle2State => idle2State ??= Idle2;
    public AnimationHandle SelectState => selectState ??= Select;
    public AnimationHandle RunState => runState ??= Run;
    public AnimationHandle TurnLeftState => turnLeftState ??= TurnLeft;
    public AnimationHandle TurnRightState => turnRightState ??= TurnRight;
    public AnimationHandle RollState => rollState ??= Roll;
    public AnimationHandle JumpStartState => jumpStartState ??= JumpStart;
    public AnimationHandle JumpStart2State => jumpStart2State ??= JumpStart2;
    public AnimationHandle JumpLoopState => jumpLoopState ??= JumpLoop;
    public AnimationHandle JumpEndState => jumpEndState ??= JumpEnd;
    public AnimationHandle DieState => dieState ??= Die;
    public AnimationHandle Die2State => die2State ??= Die2;
    public AnimationHandle FlyUpState => flyUpState ??= FlyUp;
    public AnimationHandle FlyState => flyState ??= Fly;
    public AnimationHandle FlyLeftState => flyLeftState ??= FlyLeft;
    public AnimationHandle FlyRightState => flyRightState ??= FlyRight;

    /// <summary>Makes every state's delegate at the start, rather than the first time each is stored mid-run.</summary>
    void MakeStates()
    {
        // Keeps a delegate that an earlier property read has already made.
        idleState ??= Idle;
        idle2State ??= Idle2;
        selectState ??= Select;
        runState ??= Run;
        turnLeftState ??= TurnLeft;
        turnRightState ??= TurnRight;
        rollState ??= Roll;
        jumpStartState ??= JumpStart;
        jumpStart2State ??= JumpStart2;
        jumpLoopState ??= JumpLoop;
        jumpEndState ??= JumpEnd;
        dieState ??= Die;
        die2State ??= Die2;
        flyUpState ??= FlyUp;
        flyState ??= Fly;
        flyLeftState ??= FlyLeft;
        flyRightState ??= FlyRight;
    }

    // ---- the seventeen states ----

    public void Idle() => Play(idleAnimation, idleAnimation.speedAnimation);

    public void Idle2()
    {
        Play(idleAnimation2, idleAnimation2.speedAnimation);
        if (T(idleAnimation2) > 0.95f) animationState = IdleState;
    }

    public void Select()
    {
        Play(selectAnimation, selectAnimation.speedAnimation);
        if (T(selectAnimation) > 0.99f) animationState = IdleState;
    }

    public void Run()
    {
        // While flying the current clip plays on untouched.
        if (Controller.iFly) return;
        // Worked out each frame so the stride follows the run: speed 20 with a factor of 0.05
        // plays the clip at 1.
        speed_Run = Controller.speed * runAnimation.speedAnimation;
        Play(runAnimation, speed_Run);
    }

    /// <summary>
    /// Also the rebound when a step right is refused at the right-hand lane; TurnRight does the
    /// same on the left.
    /// </summary>
    public void TurnLeft()
    {
        Play(turnLeftAnimation, turnLeftAnimation.speedAnimation);
        if (T(turnLeftAnimation) > 0.95f) animationState = RunState;
    }

    public void TurnRight()
    {
        Play(turnRightAnimation, turnRightAnimation.speedAnimation);
        if (T(turnRightAnimation) > 0.95f) animationState = RunState;
    }

    /// <summary>
    /// The clip alone ends this state. The runner's lowered body is restored by its own timer,
    /// RollSeconds, so changing one does not change the other.
    /// </summary>
    public void Roll()
    {
        Play(rollAnimation, rollAnimation.speedAnimation);
        if (T(rollAnimation) >= 1.0f) animationState = RunState;
    }

    public void JumpStart()
    {
        Play(jumpStartAnimation, null);
        float t = T(jumpStartAnimation);
        // Under doubleJump, JumpStarts sets iJump only at the second jump, so a first jump goes to
        // JumpEnd. At 0.92 with both flags set the loop follows; with either missing, the state
        // waits until past 0.95.
        if (t > 0.9f && Controller.iJump && Controller.doubleJump) animationState = JumpLoopState;
        else if (t > 0.95f) animationState = JumpEndState;
    }

    /// <summary>
    /// Chosen only for a plain ground jump, which sets iJump at once, so that flag alone leads to
    /// the loop. If it is cleared before 0.9, JumpEnd follows past 0.95.
    /// </summary>
    public void JumpStart2()
    {
        Play(jumpStartAnimation2, jumpStartAnimation2.speedAnimation);
        float t = T(jumpStartAnimation2);
        if (t > 0.9f && Controller.iJump) animationState = JumpLoopState;
        else if (t > 0.95f) animationState = JumpEndState;
    }

    /// <summary>
    /// Does not look at the ground; a landing during the loop is noticed only in JumpEnd.
    /// </summary>
    public void JumpLoop()
    {
        Play(jumpLoopAnimation, jumpLoopAnimation.speedAnimation);
        if (T(jumpLoopAnimation) > 0.95f) animationState = JumpEndState;
    }

    public void JumpEnd()
    {
        Play(jumpEndAnimation, null);
        // On the ground this leaves after a single step, whatever the clip's progress. Without a
        // mover only the clip can end it.
        if (T(jumpEndAnimation) > 0.9f || (cc != null && cc.isGrounded)) animationState = RunState;
    }

    public void Die() => Play(dieAnimation, dieAnimation.speedAnimation);

    public void Die2() => Play(die2Animation, die2Animation.speedAnimation);

    public void FlyUp()
    {
        Play(flyUpAnimation, flyUpAnimation.speedAnimation);
        if (T(flyUpAnimation) > 0.95f) animationState = FlyState;
    }

    public void Fly()
    {
        speedFly = flyAnimation.speedAnimation;
        Play(flyAnimation, null);
        // Null when the clip or the player is missing; speedFly is updated even then.
        var s = StateOf(flyAnimation);
        if (s != null) s.speed = speedFly;
    }

    /// <summary>
    /// Taken instead of TurnLeft while iFly is set, so it returns to Fly rather than Run.
    /// </summary>
    public void FlyLeft()
    {
        Play(flyLeftAnimation, flyLeftAnimation.speedAnimation);
        if (T(flyLeftAnimation) > 0.95f) animationState = FlyState;
    }

    public void FlyRight()
    {
        Play(flyRightAnimation, flyRightAnimation.speedAnimation);
        if (T(flyRightAnimation) > 0.95f) animationState = FlyState;
    }

    // ---- clip player access ----

    ClipState? StateOf(AnimationSet set) =>
        set.animation == null || animationComponent == null ? null : animationComponent[set.animation.name];

    /// <summary>Sets the clip's speed (unless none is given) and plays it at once.</summary>
    void Play(AnimationSet set, float? speed)
    {
        var s = StateOf(set);
        if (s == null) return;
        // No value leaves the clip's present speed untouched.
        if (speed is float v) s.speed = v;
        animationComponent!.Play(set.animation!.name);
    }

    /// <summary>
    /// A missing clip reads as 0, below every threshold the states test.
    /// </summary>
    float T(AnimationSet set) => StateOf(set)?.normalizedTime ?? 0f;
}
