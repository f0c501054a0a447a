using Runner.Platform;

namespace Runner;

/// <summary>
/// The runner's actions as timed routines of two steps: the first runs at once and decides everything,
/// the second tidies up after the wait. Several copies may wait at the same time.
/// </summary>
public partial class Controller
{
    public const float LaneRoutineSeconds = 1f;
    public const float JumpRoutineSeconds = 0.1f;
    public const float RollSeconds = 0.75f;
    public const float DeathRoutineSeconds = 1f;

    static void Sound(string name) => AudiosManager.Play(name);

    public IEnumerator<Wait> Left()
    {
        if (curPosition == 0f)
        {
            curPosition = -swipeDistance;
            Sound("Swipe");
            Anim.animationState = iFly ? Anim.FlyLeftState : Anim.TurnLeftState;
        }
        else if (curPosition == swipeDistance)
        {
            curPosition = 0f;
            Sound("Swipe");
            Anim.animationState = iFly ? Anim.FlyLeftState : Anim.TurnLeftState;
        }
        else if (curPosition == -swipeDistance && !iFly && !iJump)
        {
            Sound("Hit");
            Anim.animationState = Anim.TurnRightState;
        }
        yield return Wait.Seconds(LaneRoutineSeconds);
        gPower = 1;
    }

    public IEnumerator<Wait> Right()
    {
        if (curPosition == 0f)
        {
            curPosition = swipeDistance;
            Sound("Swipe");
            Anim.animationState = iFly ? Anim.FlyRightState : Anim.TurnRightState;
        }
        else if (curPosition == -swipeDistance)
        {
            curPosition = 0f;
            Sound("Swipe");
            Anim.animationState = iFly ? Anim.FlyRightState : Anim.TurnRightState;
        }
        else if (curPosition == swipeDistance && !iFly && !iJump)
        {
            Sound("Hit");
            Anim.animationState = Anim.TurnLeftState;
        }
        yield return Wait.Seconds(LaneRoutineSeconds);
        gPower = 1;
    }

    public IEnumerator<Wait> Jump()
    {
        if (!(iFly || jumpUsed > 1 || iJump))
        {
            if (Mover.isGrounded && !doubleJump)
            {
                int r = Random.Range(0, 3);
                Anim.animationState = r == 1 ? Anim.JumpStart2State : Anim.JumpStartState;
                moveDirection.Y = jumpHeight;
                iJump = true;
                Sound("Swipe");
                jumpUsed += 1;
            }
            if (doubleJump)
            {
                Anim.animationState = Anim.JumpStartState;
                moveDirection.Y = jumpHeight;
                jumpUsed += 1;
                Sound("Swipe");
                if (jumpUsed >= 2) iJump = true;
            }
        }
        gPower = 1;
        yield return Wait.Seconds(JumpRoutineSeconds);
    }

    public IEnumerator<Wait> Down()
    {
        if (iRoll) yield break;
        if (Mover.isGrounded && !iFly)
        {
            Mover.height = RollHeight;
            Mover.center = RollCenter;
            gPower = 1;
            iRoll = true;
            if (ShadowPlane != null) ShadowPlane.transform.LocalScale = RollShadowScale;
            Anim.animationState = Anim.RollState;
        }
        else if (!Mover.isGrounded && !iFly)
        {
            gPower = 5;
        }
        Sound("Swipe");
        yield return Wait.Seconds(RollSeconds);
        Mover.height = StandingHeight;
        Mover.center = StandingCenter;
        if (ShadowPlane != null) ShadowPlane.transform.LocalScale = ShadowScale;
        iRoll = false;
    }

    public IEnumerator<Wait> Dead()
    {
        if (iDie) yield break;
        Sound("Hit");
        iDie = true;
        kd = Random.Range(0, 3);
        if (kd == 2)
        {
            Anim.animationState = Anim.Die2State;
            dieEffect?.SetActive(true);
        }
        else
        {
            Anim.animationState = Anim.DieState;
        }
        yield return Wait.Seconds(DeathRoutineSeconds);
    }
}
