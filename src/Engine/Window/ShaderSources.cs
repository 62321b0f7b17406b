namespace VoiceClient.Engine.Window;

/// <summary>GLSL 3.30 sources of the mesh shaders (the attribute and uniform names raylib binds by default).</summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lit or toon fragment shader; TOON selects the banded look.</summary>
    public static string MeshFragment(bool toon) => "#version 330\n" + (toon ? "#define TOON 1\n" : "") + ShadowShaderSources.FragmentChunk + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // direction the light travels, world space
        uniform vec3 lightColor;    // colour × intensity; zero without a light
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float specular;
        uniform float rimStrength;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            // Flat surfaces are seen from both sides: light the side facing the viewer.
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(lightDir);
            float ndl = max(dot(n, l), 0.0);
            float keyShadow = shadowLight(fragPosition, ndl);
            vec3 h = normalize(l + v);
            float shine = specular > 0.0 ? pow(max(dot(n, h), 0.0), 32.0) * specular : 0.0;
        #ifdef TOON
            float band = smoothstep(0.28, 0.34, ndl) * 0.7 + smoothstep(0.72, 0.78, ndl) * 0.3;
            shine = smoothstep(0.45, 0.55, shine) * specular;
            float rim = smoothstep(0.55, 0.75, 1.0 - max(dot(n, v), 0.0)) * rimStrength;
            vec3 lit = base.rgb * (ambient + lightColor * band * keyShadow) + lightColor * shine * keyShadow + vec3(rim) * (0.4 + 0.6 * band);
        #else
            vec3 lit = base.rgb * (ambient + lightColor * ndl * keyShadow) + lightColor * shine * keyShadow;
        #endif
            finalColor = vec4(lit, base.a);
        }
        """;
}
