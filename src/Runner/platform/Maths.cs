using System.Numerics;

namespace Runner.Platform;

/// <summary>Small numeric helpers shared by the engine and the game.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Clamps to 0..1; NaN gives 0, so a bad ratio never leaks into a fill or a blend.</summary>
    public static float Clamp01(float t) => t > 0f ? (t < 1f ? t : 1f) : 0f;

    /// <summary>Linear interpolation with the factor clamped to 0..1, so a factor of 1 or more lands exactly on b.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Rounds halves away from zero.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Rotation from Euler angles in degrees: roll about z first, then pitch about x, then yaw about y.
    /// With x across, y up and z forward, a positive pitch tips the forward axis down and a positive yaw turns it towards +x.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation made by <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        // Pitch from the forward axis' rise over its horizontal length: asin of the rise alone loses
        // a few hundredths of a degree next to straight up or down.
        float horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float x = MathF.Atan2(-f.Y, horizontal);
        float y, z;
        if (horizontal > 1e-4f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis, give it all to yaw.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Rounding can leave a hair below 360 for what is really 0; report it as 0, so eased angles do not swing round.
        return d >= 360f - 1e-4f ? 0f : d;
    }
}
