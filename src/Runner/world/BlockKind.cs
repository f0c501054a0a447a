using Runner.Platform;

namespace Runner;

/// <summary>What a block asks of the runner, read from its collider: jump over, roll under, or go around.</summary>
public enum BlockKind { Low, High, Full }

public static class BlockKinds
{
    // A block hanging above this leaves room to roll under; one whose top is below the other bound is jumped.
    public const float HighBlockBottom = 1.05f;
    public const float LowBlockTop = 3.2f;

    public static BlockKind Of(in Bounds b) => b.Min.Y > HighBlockBottom ? BlockKind.High : b.Max.Y < LowBlockTop ? BlockKind.Low : BlockKind.Full;
}
