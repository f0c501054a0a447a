namespace Runner.Desktop;

/// <summary>
/// Counts pixels of the sky's colour in the lower half of a picture, where the camera (pitched down at
/// the street) sees only road, kerbs, pavements and houses: each one is sky showing through a crack.
/// </summary>
public sealed class SkyGapCount
{
    /// <summary>Exit code when a frame showed sky through the street.</summary>
    public const int ExitGaps = 6;

    /// <summary>How far from the sky's colour (per channel, 0..255) a pixel still counts as sky.</summary>
    public const int Tolerance = 10;

    public long Pixels { get; private set; }
    public int Frames { get; private set; }
    public int FramesWithGaps { get; private set; }
    public int WorstFrame { get; private set; }
    public int WorstPixels { get; private set; }

    /// <summary>Counts one frame's pixels (RGBA, 8 bits a channel, rows from the top) below its middle row.</summary>
    public static int Count(ReadOnlySpan<byte> rgba, int width, int height, byte r, byte g, byte b)
    {
        int n = 0;
        for (int y = height / 2; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                int i = row + x * 4;
                if (Math.Abs(rgba[i] - r) <= Tolerance && Math.Abs(rgba[i + 1] - g) <= Tolerance && Math.Abs(rgba[i + 2] - b) <= Tolerance) n++;
            }
        }
        return n;
    }

    public void Add(int frame, int pixels)
    {
        Frames++;
        Pixels += pixels;
        if (pixels > 0) FramesWithGaps++;
        if (pixels > WorstPixels) (WorstPixels, WorstFrame) = (pixels, frame);
    }

    public string Report() => FramesWithGaps == 0
        ? $"sky below the horizon: none in {Frames} frames"
        : $"sky below the horizon: {Pixels} pixels in {FramesWithGaps} of {Frames} frames, worst {WorstPixels} in frame {WorstFrame}";
}
