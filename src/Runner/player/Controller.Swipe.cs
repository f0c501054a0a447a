using Runner.Platform;

namespace Runner;

/// <summary>Swipe input: a three-state pointer tracker that turns one press-and-drag into at most one swipe.</summary>
public partial class Controller
{
    public enum SwipeDirection
    {
        Null = 0,
        Duck = 1,
        Jump = 2,
        Right = 3,
        Left = 4,
    }

    public SwipeDirection sSwipeDirection = SwipeDirection.Null;

    /// <summary>A drag must be longer than screen width / fSensitivity to count.</summary>
    public float fSensitivity = 15f;
    public float fInitialX, fInitialY;
    public float fFinalX, fFinalY;
    public float inputX, inputY;
    public float slope;
    public float fDistance;

    /// <summary>0 idle, 1 tracking a press, 2 swipe recognised (back to 0 within the same step).</summary>
    public int iTouchStateFlag;

    /// <summary>The tracker, then the dispatch of a recognised swipe to its routine.</summary>
    void InputStep()
    {
        var input = Input;
        bool track = false;
        if (iTouchStateFlag == 0 && input.PointerPressed)
        {
            fInitialX = input.PointerPosition.X;
            fInitialY = input.PointerPosition.Y;
            sSwipeDirection = SwipeDirection.Null;
            iTouchStateFlag = 1;
            track = true;
        }
        else if (iTouchStateFlag == 1)
        {
            track = true;
        }

        bool recognised = false;
        if (track)
        {
            fFinalX = input.PointerPosition.X;
            fFinalY = input.PointerPosition.Y;
            sSwipeDirection = swipeDirection();
            if (sSwipeDirection != SwipeDirection.Null)
            {
                iTouchStateFlag = 2;
                iTouchStateFlag = 0;
                recognised = true;
            }
        }

        if (!recognised && (iTouchStateFlag == 2 || input.PointerReleased))
            iTouchStateFlag = 0;

        var dir = getSwipeDirection();
        switch (dir)
        {
            case SwipeDirection.Duck: StartDown(); break;
            case SwipeDirection.Jump: StartJump(); break;
            case SwipeDirection.Right: StartRight(); break;
            case SwipeDirection.Left: StartLeft(); break;
        }
    }

    /// <summary>Classifies the drag from the press point to the latest point.</summary>
    public SwipeDirection swipeDirection()
    {
        inputX = fFinalX - fInitialX;
        inputY = fFinalY - fInitialY;
        slope = inputY / inputX;
        fDistance = MathF.Sqrt(inputX * inputX + inputY * inputY);

        if (fDistance <= Input.ScreenWidth / fSensitivity) return SwipeDirection.Null;

        if (inputX >= 0 && inputY > 0 && slope > 1) return SwipeDirection.Jump;
        if (inputX <= 0 && inputY > 0 && slope < -1) return SwipeDirection.Jump;
        if (inputX > 0 && ((inputY >= 0 && slope < 1 && slope >= 0) || (inputY <= 0 && slope > -1 && slope <= 0))) return SwipeDirection.Right;
        if (inputX < 0 && ((inputY >= 0 && slope > -1 && slope <= 0) || (inputY <= 0 && slope >= 0 && slope < 1))) return SwipeDirection.Left;
        if (inputX >= 0 && inputY < 0 && slope < -1) return SwipeDirection.Duck;
        if (inputX <= 0 && inputY < 0 && slope > 1) return SwipeDirection.Duck;
        return SwipeDirection.Null;
    }

    /// <summary>The pending direction; taking it clears it.</summary>
    public SwipeDirection getSwipeDirection()
    {
        if (sSwipeDirection == SwipeDirection.Null) return SwipeDirection.Null;
        var d = sSwipeDirection;
        sSwipeDirection = SwipeDirection.Null;
        return d;
    }
}
