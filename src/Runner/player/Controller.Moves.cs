using Runner.Platform;

namespace Runner;

/// <summary>
/// The runner's actions as timed routines of two steps: the first runs at once and decides everything,
/// the second tidies up after the wait. Several copies may wait at the same time.
/// Each step is a method; <see cref="Left"/> and the others hand out the routine as an enumerator (for scripts and
/// tests), and the game's own presses and probes start it from delegates made once, so a move makes no garbage.
/// </summary>
public partial class Controller
{
    public const float LaneRoutineSeconds = 1f;
    public const float JumpRoutineSeconds = 0.1f;
    public const float RollSeconds = 0.75f;
    public const float DeathRoutineSeconds = 1f;

    static void Sound(string name) => AudiosManager.Play(name);

    public IEnumerator<Wait> Left() => Routine.Steps(LeftStarts, LaneEnds);
    public IEnumerator<Wait> Right() => Routine.Steps(RightStarts, LaneEnds);
    public IEnumerator<Wait> Jump() => Routine.Steps(JumpStarts, null);
    public IEnumerator<Wait> Down() => Routine.Steps(DownStarts, DownEnds);
    public IEnumerator<Wait> Dead() => Routine.Steps(DeadStarts, null);

    Func<Wait?>? leftStarts, rightStarts, jumpStarts, downStarts, deadStarts;
    Action? laneEnds, downEnds;

    /// <summary>The moves' delegates, made at the start so the first press of each move in a run makes none.</summary>
    void MakeMoves()
    {
        leftStarts ??= LeftStarts;
        rightStarts ??= RightStarts;
        jumpStarts ??= JumpStarts;
        downStarts ??= DownStarts;
        deadStarts ??= DeadStarts;
        laneEnds ??= LaneEnds;
        downEnds ??= DownEnds;
    }

    void StartLeft() => StartRoutine(leftStarts ??= LeftStarts, laneEnds ??= LaneEnds, nameof(Left));
    void StartRight() => StartRoutine(rightStarts ??= RightStarts, laneEnds ??= LaneEnds, nameof(Right));
    void StartJump() => StartRoutine(jumpStarts ??= JumpStarts, null, nameof(Jump));
    void StartDown() => StartRoutine(downStarts ??= DownStarts, downEnds ??= DownEnds, nameof(Down));
    void StartDead() => StartRoutine(deadStarts ??= DeadStarts, null, nameof(Dead));

    Wait? LeftStarts()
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
        return Wait.Seconds(LaneRoutineSeconds);
    }

    Wait? RightStarts()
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
        return Wait.Seconds(LaneRoutineSeconds);
    }

    /// <summary>A lane change's tidy-up: gravity back to normal a second after each request.</summary>
    void LaneEnds() => gPower = 1;

    Wait? JumpStarts()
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
        return Wait.Seconds(JumpRoutineSeconds);
    }

    Wait? DownStarts()
    {
        if (iRoll) return null;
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
        return Wait.Seconds(RollSeconds);
    }

    void DownEnds()
    {
        Mover.height = StandingHeight;
        Mover.center = StandingCenter;
        if (ShadowPlane != null) ShadowPlane.transform.LocalScale = ShadowScale;
        iRoll = false;
    }

    Wait? DeadStarts()
    {
        if (iDie) return null;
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
        return Wait.Seconds(DeathRoutineSeconds);
    }
}
