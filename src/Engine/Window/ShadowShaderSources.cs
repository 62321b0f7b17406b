namespace VoiceClient.Engine.Window;

/// <summary>GLSL of the key light's shadow map: the depth pass and the lookup the mesh fragment shader includes.</summary>
internal static class ShadowShaderSources
{
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public static readonly string SkinnedDepthVertex = "#version 330\n" + ShaderSources.Skinning + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (skinMatrix() * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Whether the map is sampled with the GL's depth compare (one bilinear, four-texel lookup per pixel) rather
    /// than five taps compared in the shader; set before the first mesh shader is made.
    /// </summary>
    public static bool HardwareCompare { get; set; }

    /// <summary>
    /// Declarations and <c>shadowLight(ndl)</c>: 1 where the key light reaches the point, down to
    /// 1 − strength in its shadow, with a softened edge. Placed before the fragment shader's own inputs.
    /// </summary>
    public static string FragmentChunk => HardwareCompare ? CompareChunk : TapChunk;

    /// <summary>
    /// The chunk for a shader variant: without the map for pixels no shadow can reach (a software rasteriser
    /// runs both sides of a branch, so only leaving the lookup out saves it).
    /// </summary>
    public static string Chunk(bool noShadow) => noShadow ? NoShadowChunk : FragmentChunk;

    private const string NoShadowChunk = """
        float shadowLight(float ndl) { return 1.0; }
        """;

    /// <summary>The declarations and lookup with the GL's compare or with five taps.</summary>
    public static string FragmentChunkFor(bool compare) => (compare ? "uniform sampler2DShadow shadowMap;\n" : "uniform sampler2D shadowMap;\n")
        + LookupHead + (compare ? CompareTail : TapTail);

    private static string CompareChunk => FragmentChunkFor(true);
    private static string TapChunk => FragmentChunkFor(false);

    /// <summary>
    /// The vertex shader's part: the vertex in the light's clip space, interpolated to each fragment (exact, as a
    /// product with a matrix is linear; one product per vertex instead of one per pixel).
    /// </summary>
    public const string VertexDeclarations = """
        uniform mat4 lightVP;
        out vec4 fragShadowPos;
        """;

    /// <summary>The statement that fills it from the vertex's world position (a GLSL vec3 expression).</summary>
    public static string VertexStatement(string worldPos) => $"fragShadowPos = lightVP * vec4({worldPos}, 1.0);";

    /// <summary>Everything up to the map lookup: the uniforms, the point in the map, outside it no shadow, the bias.</summary>
    private const string LookupHead = """
        in vec4 fragShadowPos;        // the point in the light's clip space, from the vertex shader
        uniform float shadowOn;       // 0: no shadow map this frame
        uniform float shadowStrength;
        uniform float shadowTexel;
        float shadowLight(float ndl)
        {
            if (shadowOn < 0.5) return 1.0;
            vec4 lp = fragShadowPos;
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float bias = 0.002 + 0.01 * (1.0 - ndl);

        """;

    private const string CompareTail = """
            // Past the map's far plane every compare would fail; an untouched texel (depth 1) has no caster.
            float lit = texture(shadowMap, vec3(p.xy, min(p.z - bias, 0.99995)));
            return 1.0 - (1.0 - lit) * shadowStrength;
        }
        """;

    private const string TapTail = """
            float hidden = 0.0;
            vec2 o[5] = vec2[](vec2(0.0), vec2(-1.0, -1.0), vec2(1.0, -1.0), vec2(-1.0, 1.0), vec2(1.0, 1.0));
            for (int i = 0; i < 5; i++)
            {
                float d = texture(shadowMap, p.xy + o[i] * shadowTexel).r;
                // An untouched texel (depth 1) means no caster along that ray.
                if (d < 0.9999 && p.z - bias > d) hidden += 0.2;
            }
            return 1.0 - hidden * shadowStrength;
        }
        """;
}
