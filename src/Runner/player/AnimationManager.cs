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
        public Clip? animation;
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
    public float speed_Run;
    public float speedFly;

    protected internal override void OnStart()
    {
        animationState = isMenu ? Idle2 : Run;
        cc = GetComponent<CharacterMover>();
        animationComponent = GetComponent<ClipPlayer>();
    }

    protected internal override void OnFrame()
    {
        animationState?.Invoke();
        if (animationComponent != null) animationComponent.enabled = !GameControll.pause;
    }

    // ---- the seventeen states ----

    public void Idle() => Play(idleAnimation, idleAnimation.speedAnimation);

    public void Idle2()
    {
        Play(idleAnimation2, idleAnimation2.speedAnimation);
        if (T(idleAnimation2) > 0.95f) animationState = Idle;
    }

    public void Select()
    {
        Play(selectAnimation, selectAnimation.speedAnimation);
        if (T(selectAnimation) > 0.99f) animationState = Idle;
    }

    public void Run()
    {
        // While flying the current clip plays on untouched.
        if (Controller.iFly) return;
        speed_Run = Controller.speed * runAnimation.speedAnimation;
        Play(runAnimation, speed_Run);
    }

    public void TurnLeft()
    {
        Play(turnLeftAnimation, turnLeftAnimation.speedAnimation);
        if (T(turnLeftAnimation) > 0.95f) animationState = Run;
    }

    public void TurnRight()
    {
        Play(turnRightAnimation, turnRightAnimation.speedAnimation);
        if (T(turnRightAnimation) > 0.95f) animationState = Run;
    }

    public void Roll()
    {
        Play(rollAnimation, rollAnimation.speedAnimation);
        if (T(rollAnimation) >= 1.0f) animationState = Run;
    }

    public void JumpStart()
    {
        Play(jumpStartAnimation, null);
        float t = T(jumpStartAnimation);
        if (t > 0.9f && Controller.iJump && Controller.doubleJump) animationState = JumpLoop;
        else if (t > 0.95f) animationState = JumpEnd;
    }

    public void JumpStart2()
    {
        Play(jumpStartAnimation2, jumpStartAnimation2.speedAnimation);
        float t = T(jumpStartAnimation2);
        if (t > 0.9f && Controller.iJump) animationState = JumpLoop;
        else if (t > 0.95f) animationState = JumpEnd;
    }

    public void JumpLoop()
    {
        Play(jumpLoopAnimation, jumpLoopAnimation.speedAnimation);
        if (T(jumpLoopAnimation) > 0.95f) animationState = JumpEnd;
    }

    public void JumpEnd()
    {
        Play(jumpEndAnimation, null);
        if (T(jumpEndAnimation) > 0.9f || (cc != null && cc.isGrounded)) animationState = Run;
    }

    public void Die() => Play(dieAnimation, dieAnimation.speedAnimation);

    public void Die2() => Play(die2Animation, die2Animation.speedAnimation);

    public void FlyUp()
    {
        Play(flyUpAnimation, flyUpAnimation.speedAnimation);
        if (T(flyUpAnimation) > 0.95f) animationState = Fly;
    }

    public void Fly()
    {
        speedFly = flyAnimation.speedAnimation;
        Play(flyAnimation, null);
        var s = StateOf(flyAnimation);
        if (s != null) s.speed = speedFly;
    }

    public void FlyLeft()
    {
        Play(flyLeftAnimation, flyLeftAnimation.speedAnimation);
        if (T(flyLeftAnimation) > 0.95f) animationState = Fly;
    }

    public void FlyRight()
    {
        Play(flyRightAnimation, flyRightAnimation.speedAnimation);
        if (T(flyRightAnimation) > 0.95f) animationState = Fly;
    }

    // ---- clip player access ----

    ClipState? StateOf(AnimationSet set) =>
        set.animation == null || animationComponent == null ? null : animationComponent[set.animation.name];

    /// <summary>Sets the clip's speed (unless none is given) and plays it at once.</summary>
    void Play(AnimationSet set, float? speed)
    {
        var s = StateOf(set);
        if (s == null) return;
        if (speed is float v) s.speed = v;
        animationComponent!.Play(set.animation!.name);
    }

    float T(AnimationSet set) => StateOf(set)?.normalizedTime ?? 0f;
}
