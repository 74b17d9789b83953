namespace TimberHaul.Engine.Desktop;

/// <summary>The lit, fogged, shadowed instanced shader every mesh is drawn with, and the depth-only shader of
/// the shadow pass. Both pin the instance matrix (and colour) to the same attribute slots: the per-instance
/// layout stays in each mesh's vertex array, so two shaders placing it differently would corrupt each other's normals.</summary>
internal static class Shaders
{
    // Light and fog inputs are worked out per vertex: the ground is flat quads and a 4 m grid, the props flat faces
    // and few-sided cylinders, so per-pixel lighting looked no different and a software renderer paid for it on
    // every pixel. What stays per pixel is what varies inside a triangle: the texture, the shadow and the distance.
    /// <summary>The lit vertex shader; without shadows it leaves out the sun's map coordinates.</summary>
    public static string LitVertexFor(bool shadowed) => "#version 330\n" + (shadowed ? "#define SHADOWS\n" : "") + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        uniform mat4 shadowVP;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 shadowParams;
        out vec4 fragColor;
        out vec3 fragEye;
        out vec2 fragTexCoord;
        out vec3 fragAmbient;
        out float fragNdl;
        out vec3 fragShadow;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation x scale without an inverse: divide by the squared axis scales.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            float ndl = max(dot(n, -lightDir), 0.0);
            fragNdl = ndl;
            // A little more light from the sky than from the ground keeps unlit sides readable.
            fragAmbient = ambient * (0.8 + 0.2 * n.y);
            fragEye = world.xyz - viewPos;
            fragTexCoord = vertexTexCoord;
            fragColor = instanceColor;
        #ifdef SHADOWS
            // The sun's projection is orthographic (w = 1), so the map coordinates interpolate exactly; the
            // slope-scaled bias against acne is taken off the depth here.
            vec3 p = (shadowVP * world).xyz * 0.5 + 0.5;
            p.z -= shadowParams.y * (1.0 + 2.0 * (1.0 - ndl));
            fragShadow = p;
        #else
            fragShadow = vec3(0.0);
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The lit fragment shader, with or without a surface texture and shadows; <paramref name="compareSampler"/>:
    /// the shadow map answers depth comparisons itself (one filtered lookup), otherwise four plain taps do.</summary>
    public static string LitFragment(bool textured, bool shadowed, bool compareSampler) => "#version 330\n"
        + (textured ? "#define TEXTURED\n" : "") + (shadowed ? "#define SHADOWS\n" : "")
        + (compareSampler ? "#define COMPARE_SAMPLER\n" : "") + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec4 fragColor;
        in vec3 fragEye;
        in vec2 fragTexCoord;
        in vec3 fragAmbient;
        in float fragNdl;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        #ifdef COMPARE_SAMPLER
        uniform sampler2DShadow texture1;
        #else
        uniform sampler2D texture1;
        #endif
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 shadowParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragColor;
        #ifdef TEXTURED
            albedo *= texture(texture0, fragTexCoord);
        #endif
            float shade = 1.0;
        #ifdef SHADOWS
            if (fragNdl > 0.0)
            {
                vec3 p = fragShadow;
                vec2 edge = min(p.xy, 1.0 - p.xy);
                if (edge.x > 0.0 && edge.y > 0.0 && p.z < 1.0)
                {
        #ifdef COMPARE_SAMPLER
                    float sum = texture(texture1, p);
        #else
                    float t = shadowParams.z;
                    float sum = 0.0;
                    sum += step(p.z, texture(texture1, p.xy + vec2(-t, -t)).r);
                    sum += step(p.z, texture(texture1, p.xy + vec2( t, -t)).r);
                    sum += step(p.z, texture(texture1, p.xy + vec2(-t,  t)).r);
                    sum += step(p.z, texture(texture1, p.xy + vec2( t,  t)).r);
                    sum *= 0.25;
        #endif
                    // Fade out towards the border of the shadowed area instead of ending in a line.
                    float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
                    shade = 1.0 - shadowParams.x * fade * (1.0 - sum);
                }
            }
        #endif
            vec3 lit = albedo.rgb * (fragAmbient + lightColor * fragNdl * shade);
            // fogRange: where fog starts and one over its depth.
            float fog = clamp((length(fragEye) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
