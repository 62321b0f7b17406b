namespace VoiceClient.Engine.Window;

/// <summary>GLSL 3.30 sources of the mesh shaders (the attribute and uniform names raylib binds by default).</summary>
internal static class ShaderSources
{
    /// <summary>Bones one skinned draw can carry in its uniforms; a mesh that moves more is skinned on the CPU.</summary>
    public const int MaxGpuBones = 128;
    /// <summary>Vertex attribute slots of the bone indices and weights (free in raylib's layout).</summary>
    public const int BoneSlotAttrib = 6, BoneWeightAttrib = 7;

    /// <summary>
    /// Skinning: three rows of an affine matrix per bone (uniforms are scarce: 3 × 128 vec4), blended by
    /// up to four weights; positions and normals in the mesh's bind space go to the object's space.
    /// </summary>
    internal static readonly string Skinning = $$"""
        layout(location = {{BoneSlotAttrib}}) in vec4 boneSlots;
        layout(location = {{BoneWeightAttrib}}) in vec4 boneWeights;
        uniform vec4 boneRows[{{MaxGpuBones * 3}}];
        mat4 boneMatrix(float slot)
        {
            int b = int(slot) * 3;
            // Rows of the row-vector matrix are columns here: transpose into GLSL's column-major mat4.
            return transpose(mat4(boneRows[b], boneRows[b + 1], boneRows[b + 2], vec4(0.0, 0.0, 0.0, 1.0)));
        }
        mat4 skinMatrix()
        {
            return boneMatrix(boneSlots.x) * boneWeights.x + boneMatrix(boneSlots.y) * boneWeights.y
                + boneMatrix(boneSlots.z) * boneWeights.z + boneMatrix(boneSlots.w) * boneWeights.w;
        }
        """;

    /// <summary>The toon look's two light bands over n·l (vertex-lit flat meshes and per-pixel lighting alike).</summary>
    private const string ToonBand = """
        float toonBand(float ndl) { return smoothstep(0.28, 0.34, ndl) * 0.7 + smoothstep(0.72, 0.78, ndl) * 0.3; }

        """;

    /// <summary>
    /// A fragment's base colour: the texture (left out with UNTEXTURED) times material and vertex colour. A
    /// wholly clear texel is dropped: it shows nothing, and its depth would hide what is drawn behind it later.
    /// </summary>
    private const string BaseColour = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        vec4 baseColour(vec2 uv, vec4 tint)
        {
        #ifdef UNTEXTURED
            return colDiffuse * tint;
        #else
            vec4 c = texture(texture0, uv) * colDiffuse * tint;
            if (c.a < 0.002) discard;
            return c;
        #endif
        }

        """;

    /// <summary>The statement that moves a vertex's p and nm by its bones (nothing for an unskinned mesh).</summary>
    private static string SkinStep(bool skinned) => skinned ? "mat4 skin = skinMatrix(); p = skin * p; nm = mat3(skin) * nm;" : "";

    public static string MeshVertex(bool skinned) => "#version 330\n" + (skinned ? Skinning : "") + $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        {{ShadowShaderSources.VertexDeclarations}}
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 nm = vertexNormal;
            {{SkinStep(skinned)}}
            fragPosition = vec3(matModel * p);
            {{ShadowShaderSources.VertexStatement("fragPosition")}}
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(nm, 0.0)));
            gl_Position = mvp * p;
        }
        """;

    public static readonly string MeshVertexSource = MeshVertex(false);

    /// <summary>
    /// Flat meshes with a plain material (walls, floors, panels: most of the screen) light the same at every
    /// point, so the light is worked out per vertex and the fragment only multiplies.
    /// </summary>
    public static string FlatVertex(bool toon) => "#version 330\n" + (toon ? "#define TOON 1\n" : "") + ToonBand + ShadowShaderSources.VertexDeclarations + $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragAmbient;
        out vec3 fragDirect;
        out float fragNdl;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (dot(n, viewPos - p) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef TOON
            float band = toonBand(ndl);
        #else
            float band = ndl;
        #endif
            fragAmbient = ambient;
            fragDirect = lightColor * band;
            {{ShadowShaderSources.VertexStatement("p")}}
            fragNdl = ndl;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string FlatFragment(bool untextured, bool noShadow = false) => "#version 330\n" + (untextured ? "#define UNTEXTURED 1\n" : "") + ShadowShaderSources.Chunk(noShadow) + "\n" + BaseColour + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragAmbient;
        in vec3 fragDirect;
        in float fragNdl;
        out vec4 finalColor;
        void main()
        {
            vec4 base = baseColour(fragTexCoord, fragColor);
            finalColor = vec4(base.rgb * (fragAmbient + fragDirect * shadowLight(fragNdl)), base.a);
        }
        """;

    public static string OutlineVertex(bool skinned) => "#version 330\n" + (skinned ? Skinning : "") + $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform float outlineWidth;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 nm = vertexNormal;
            {{SkinStep(skinned)}}
            // The texture coordinate's v scales the outline per vertex (0 = none, for decals such as blush).
            p.xyz += normalize(nm) * outlineWidth * clamp(vertexTexCoord.y, 0.0, 1.0);
            gl_Position = mvp * p;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>
    /// Lit or toon fragment shader. TOON selects the banded look; PLAIN leaves out specular and rim (materials
    /// without them, such as walls and floors: most of the screen); UNTEXTURED skips the texture fetch;
    /// INK darkens where the surface turns away from the eye (the outline without a second draw).
    /// </summary>
    public static string MeshFragment(bool toon, bool plain = false, bool untextured = false, bool ink = false, bool noShadow = false) => "#version 330\n"
        + (toon ? "#define TOON 1\n" : "") + (plain ? "#define PLAIN 1\n" : "") + (untextured ? "#define UNTEXTURED 1\n" : "") + (ink ? "#define INK 1\n" : "") + ShadowShaderSources.Chunk(noShadow) + "\n" + BaseColour + ToonBand + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec3 lightDir;      // direction the light travels, world space, unit length
        uniform vec3 lightColor;    // colour × intensity; zero without a light
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float specular;
        uniform float rimStrength;
        uniform float inkEdge;      // INK: below this |n·v| the surface turns to ink
        uniform vec3 inkColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = baseColour(fragTexCoord, fragColor);
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            // Flat surfaces are seen from both sides: light the side facing the viewer.
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            float keyShadow = shadowLight(ndl);
        #ifdef PLAIN
          #ifdef TOON
            float band = toonBand(ndl);
            vec3 lit = base.rgb * (ambient + lightColor * band * keyShadow);
          #else
            vec3 lit = base.rgb * (ambient + lightColor * ndl * keyShadow);
          #endif
        #else
            vec3 v = normalize(toEye);
            vec3 h = normalize(l + v);
            // x^32 by squaring: pow() is a log and an exp per pixel on a software rasteriser.
            float s2 = max(dot(n, h), 0.0); s2 *= s2; s2 *= s2; s2 *= s2; s2 *= s2; s2 *= s2;
            float shine = specular > 0.0 ? s2 * specular : 0.0;
          #ifdef TOON
            float band = toonBand(ndl);
            shine = smoothstep(0.45, 0.55, shine) * specular;
            float rim = smoothstep(0.55, 0.75, 1.0 - max(dot(n, v), 0.0)) * rimStrength;
            vec3 lit = base.rgb * (ambient + lightColor * band * keyShadow) + lightColor * shine * keyShadow + vec3(rim) * (0.4 + 0.6 * band);
          #else
            vec3 lit = base.rgb * (ambient + lightColor * ndl * keyShadow) + lightColor * shine * keyShadow;
          #endif
        #endif
        #ifdef INK
            // INK is never PLAIN: v is there.
            float facing = abs(dot(n, v));
            float edge = inkEdge * clamp(fragTexCoord.y, 0.0, 1.0);
            if (edge > 0.0) lit = mix(inkColor, lit, smoothstep(edge * 0.6, edge, facing));
        #endif
            finalColor = vec4(lit, base.a);
        }
        """;
}
