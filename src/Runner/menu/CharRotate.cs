using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Spins the menu's display character with a horizontal swipe while the shop is open, and holds it
/// facing the camera while the shop is closed. The first movement of a swipe picks the direction; the
/// character then turns a fixed step every frame until the finger is lifted.
/// </summary>
public class CharRotate : Behaviour
{
    /// <summary>Degrees turned per frame while a swipe is under way, however far or fast the finger goes.</summary>
    public const float TurnStep = 3f;

    /// <summary>The heading the character is held at while the shop is closed: facing the camera.</summary>
    public static readonly Vector3 RestHeading = new(0, 180, 0);

    public GameObject Player = null!;
    public TouchPoint? initialTouch;
    public float distance;
    public float deltaX;
    public bool hasSwiped;

    protected internal override void OnFrame()
    {
        if (!Shops.store)
        {
            Player.transform.EulerAngles = RestHeading;
            return;
        }

        // Turning runs before this frame's touches are read, so it starts on the frame after the first movement.
        if (hasSwiped)
        {
            if (deltaX > 0) Player.transform.Rotate(new Vector3(0, TurnStep, 0));
            else if (deltaX < 0) Player.transform.Rotate(new Vector3(0, -TurnStep, 0));
        }

        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    initialTouch = t;
                    break;
                // With no finger down there is no start to measure from (the other finger of two has
                // already been lifted): a movement then picks no direction.
                case TouchPhase.Moved when !hasSwiped && initialTouch is { } start:
                    deltaX = start.Position.X - t.Position.X;
                    distance = MathF.Abs(deltaX);
                    if (distance != 0) hasSwiped = true;
                    break;
                case TouchPhase.Ended:
                    initialTouch = null;
                    distance = 0;
                    hasSwiped = false;
                    break;
            }
        }
    }
}
