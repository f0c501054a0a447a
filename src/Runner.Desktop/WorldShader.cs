namespace Runner.Desktop;

/// <summary>
/// The one shader every world material is drawn with (GLSL 330).
///
/// Bend: in view space (x right, y up, z ahead of the camera) each vertex moves by
/// offset = _QOffset.xy × (z / _Dist)², so the street stays straight under the camera and curves away
/// ever faster with distance; at z = _Dist it has moved by exactly _QOffset (x sideways, y up).
/// A _Dist of 0 or less turns the bend off.
///
/// Fog: the colour fades towards _Color (the camera's background when the material has none) with the
/// unbent distance from the camera, smoothly from a share of the far clipping distance to the far
/// clipping distance itself, so nothing pops in at the far plane.
///
/// Light: one directional light plus ambient (Lambert), unless the material is unlit; a shiny material
/// adds the light's highlight (Blinn-Phong, towards the eye), which is what makes metal read as metal.
/// The colour is the material colour times the main texture.
///
/// Matrices arrive so that column-vector products apply: the per-instance placement as four vertex
/// attributes, view and projection as uniforms.
///
/// Each material is drawn with the variant of the fragment shader made for its kind (<see cref="ShaderKind"/>):
/// the same arithmetic for what the material uses, without what it does not. A software renderer runs every
/// branch of a shader for every pixel, taken or not, so one shader for all would sample a texture, light and
/// raise a highlight to its power for every pixel of every plain wall; the variants draw the same colours for
/// a third less work.
/// </summary>
public static class WorldShader
{
    public const int LocPosition = 0;
    public const int LocTexCoord = 1;
    public const int LocNormal = 2;

    /// <summary>First of the four attribute slots holding an instance's placement matrix.</summary>
    public const int LocInstance = 6;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aTexCoord;
        layout(location = 2) in vec3 aNormal;
        layout(location = 6) in vec4 aModel0;
        layout(location = 7) in vec4 aModel1;
        layout(location = 8) in vec4 aModel2;
        layout(location = 9) in vec4 aModel3;

        uniform mat4 uView;
        uniform mat4 uProjection;
        uniform vec4 uQOffset;
        uniform float uDist;
        uniform vec3 uEye;

        out vec2 vTexCoord;
        out vec3 vNormal;
        out vec3 vToEye;
        out float vDistance;

        void main()
        {
            mat4 model = mat4(aModel0, aModel1, aModel2, aModel3);
            vec4 world = model * vec4(aPosition, 1.0);
            vec4 view = uView * world;
            vToEye = uEye - world.xyz;
            vDistance = length(view.xyz);
            if (uDist > 0.0)
            {
                float k = view.z / uDist;
                view.xy += uQOffset.xy * (k * k);
            }
            // Normals follow rotation and inverse scale (exact for placements without shear).
            mat3 m = mat3(model);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vNormal = m * (aNormal / max(s2, vec3(1e-8)));
            vTexCoord = aTexCoord;
            gl_Position = uProjection * view;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 vTexCoord;
        in vec3 vNormal;
        in vec3 vToEye;
        in float vDistance;

        uniform sampler2D uTexture;
        uniform vec4 uColor;
        uniform vec4 uFogColor;
        uniform vec2 uFogRange;
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uShine;

        out vec4 finalColor;

        const float ShineExponent = 28.0;

        void main()
        {
        #ifdef TEXTURED
            vec4 base = uColor * texture(uTexture, vTexCoord);
        #else
            vec4 base = uColor; // the white picture of untextured materials multiplies by exactly one
        #endif
            vec3 rgb = base.rgb;
        #ifdef LIT
            vec3 n = normalize(vNormal);
            float diffuse = max(dot(n, -uLightDirection), 0.0);
            rgb *= uAmbient + uLightColor * diffuse;
        #ifdef SHINY
            vec3 h = normalize(normalize(vToEye) - uLightDirection);
            float highlight = pow(max(dot(n, h), 0.0), ShineExponent);
            // Metal tints its highlight with its own colour; a little white keeps the hot spot bright.
            rgb += uShine * highlight * uLightColor * mix(base.rgb, vec3(1.0), 0.35);
        #endif
        #endif
            float fog = smoothstep(uFogRange.x, uFogRange.y, vDistance);
            finalColor = vec4(mix(rgb, uFogColor.rgb, fog), base.a);
        }
        """;

    /// <summary>The fragment shader for one kind of material.</summary>
    public static string FragmentFor(ShaderKind kind)
    {
        var defines = new System.Text.StringBuilder();
        if (kind.HasFlag(ShaderKind.Textured)) defines.Append("#define TEXTURED\n");
        if (kind.HasFlag(ShaderKind.Lit)) defines.Append("#define LIT\n");
        if (kind.HasFlag(ShaderKind.Shiny)) defines.Append("#define SHINY\n");
        const string version = "#version 330\n";
        return version + defines + Fragment[version.Length..];
    }

    /// <summary>
    /// The kind of shader a material needs: a picture only when it has one; light unless it is unlit; the highlight
    /// only when it is lit and shines.
    /// </summary>
    public static ShaderKind KindOf(Runner.Platform.Material m)
    {
        var kind = m.mainTexture != null ? ShaderKind.Textured : ShaderKind.None;
        if (!m.unlit)
        {
            kind |= ShaderKind.Lit;
            if (m.shine > 0f) kind |= ShaderKind.Shiny;
        }
        return kind;
    }

    /// <summary>Number of <see cref="ShaderKind"/> values, for a table indexed by kind.</summary>
    public const int KindCount = 8;

    /// <summary>Where the fog begins, as a share of the far clipping distance.</summary>
    public const float FogStartShare = 0.35f;
}

/// <summary>What a world material's fragment shader does beside its colour and the fog.</summary>
[Flags]
public enum ShaderKind
{
    None = 0,
    /// <summary>Multiplies by the main texture.</summary>
    Textured = 1,
    /// <summary>Lit by the light and the ambient colour.</summary>
    Lit = 2,
    /// <summary>Adds the light's highlight (only with <see cref="Lit"/>).</summary>
    Shiny = 4,
}
