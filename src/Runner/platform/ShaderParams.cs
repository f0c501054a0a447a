namespace Runner.Platform;

/// <summary>The names of the world shader's parameters, set on materials by behaviours and read by the renderer.</summary>
public static class ShaderParams
{
    /// <summary>The bend: x sideways and y downwards, per square of the distance.</summary>
    public const string QOffset = "_QOffset";

    /// <summary>Distance at which the fog is full.</summary>
    public const string Dist = "_Dist";

    /// <summary>The fog's colour.</summary>
    public const string Color = "_Color";
}
