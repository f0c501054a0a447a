using System.Numerics;

namespace Runner.Desktop;

/// <summary>
/// View and projection for the world's left-handed axes (x right, y up, z forward). Matrices are in
/// System.Numerics' row-vector form (v * M). The projection maps view z (distance ahead) to OpenGL's
/// depth range −1..1 without flipping any axis, so +x stays on the right of the screen and +y at the top.
/// </summary>
public static class CameraMath
{
    public const float MinNear = 0.01f;

    /// <summary>World to view: the inverse of the camera's placement (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>The near and far distances the projection really uses, after guarding against unusable values.</summary>
    public static (float Near, float Far) ClipRange(float near, float far)
    {
        if (!float.IsFinite(near) || near < MinNear) near = MinNear;
        if (!float.IsFinite(far) || far <= near) far = near + 1f;
        return (near, far);
    }

    /// <summary>Perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        (near, far) = ClipRange(near, far);
        float fov = Math.Clamp(float.IsFinite(fovYDegrees) ? fovYDegrees : 60f, 1f, 179f) * MathF.PI / 180f;
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1f;
        float f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Normalized device coordinates (x, y, depth, each −1..1 inside the view) of a world point.</summary>
    public static Vector3 ToDevice(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
