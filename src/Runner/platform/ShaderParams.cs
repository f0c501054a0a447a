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

    /// <summary>How many names there are above.</summary>
    internal const int Count = 3;

    /// <summary>Each name's place among them, -1 for any other name.</summary>
    internal static int SlotOf(string? name) => name switch
    {
        QOffset => 0,
        Dist => 1,
        Color => 2,
        _ => -1,
    };
}
