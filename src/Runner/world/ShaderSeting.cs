using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// Sways the world's bend slowly back and forth between its limits, sideways and up and down, and writes
/// the bend offset, bend distance and fog colour into every world material each frame.
/// </summary>
public class ShaderSeting : Behaviour
{
    // Curved materials list:
    public List<Material> blocksMaterialList = new();

    // Curved range:
    public float moveX;
    public float moveY;
    public float distance;

    public bool ok;
    public bool ok2;
    public float xPos;
    public float yPos;
    public float speedMove;
    public Color fogColor;

    const float TurnMargin = 0.01f;

    /// <summary>The share of the sway kept with reduced motion on.</summary>
    public const float ReducedSway = 0.1f;

    protected internal override void OnStart() => speedMove = Controller.speed;

    protected internal override void OnFrame()
    {
        if (GameControll.pause || Controller.iDie) return;
        float dt = Time.FrameTime;

        // Sideways: slower towards the left limit than back to the right.
        if (!ok)
        {
            xPos = Maths.Lerp(xPos, -moveX, dt * speedMove / 100f);
            if (xPos <= TurnMargin - moveX) ok = true;
        }
        else
        {
            xPos = Maths.Lerp(xPos, moveX, dt * speedMove / 85f);
            if (xPos >= moveX - TurnMargin) ok = false;
        }

        // Vertical: dips only a third as far as it rises.
        if (!ok2)
        {
            yPos = Maths.Lerp(yPos, -moveY / 3f, dt * speedMove / 45f);
            if (yPos <= TurnMargin - moveY / 3f) ok2 = true;
        }
        else
        {
            yPos = Maths.Lerp(yPos, moveY, dt * speedMove / 35f);
            if (yPos >= moveY - TurnMargin) ok2 = false;
        }

        // Reduced motion: the bend barely sways, for players the swaying street makes unwell.
        var offset = Engine.Options.ReducedMotion ? new Vector4(xPos * ReducedSway, yPos * ReducedSway, 0, 0) : new Vector4(xPos, yPos, 0, 0);
        foreach (var m in blocksMaterialList)
        {
            m.SetFloat(ShaderParams.Dist, distance);
            m.SetVector(ShaderParams.QOffset, offset);
            m.SetColor(ShaderParams.Color, fogColor);
        }
    }
}
