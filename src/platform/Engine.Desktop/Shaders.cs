namespace TimberHaul.Engine.Desktop;

/// <summary>The lit, fogged, shadowed instanced shader every mesh is drawn with, and the depth-only shader of
/// the shadow pass. Both pin the instance matrix (and colour) to the same attribute slots: the per-instance
/// layout stays in each mesh's vertex array, so two shaders placing it differently would corrupt each other's normals.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        uniform mat4 shadowVP;
        out vec4 fragColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation x scale without an inverse: divide by the squared axis scales.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = instanceColor;
            fragShadow = shadowVP * world;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float useTexture;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 shadowParams;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragColor;
            // Most surfaces are plain colours: a software renderer pays for every texture fetch.
            if (useTexture > 0.5) albedo *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float shade = 1.0;
            if (shadowParams.x > 0.0 && ndl > 0.0)
            {
                vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
                vec2 edge = min(p.xy, 1.0 - p.xy);
                if (edge.x > 0.0 && edge.y > 0.0 && p.z < 1.0)
                {
                    // Slope-scaled bias against acne; four taps soften the edge.
                    float bias = shadowParams.y * (1.0 + 2.0 * (1.0 - ndl));
                    float t = shadowParams.z;
                    float sum = 0.0;
                    sum += step(p.z - bias, texture(texture1, p.xy + vec2(-t, -t)).r);
                    sum += step(p.z - bias, texture(texture1, p.xy + vec2( t, -t)).r);
                    sum += step(p.z - bias, texture(texture1, p.xy + vec2(-t,  t)).r);
                    sum += step(p.z - bias, texture(texture1, p.xy + vec2( t,  t)).r);
                    // Fade out towards the border of the shadowed area instead of ending in a line.
                    float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
                    shade = 1.0 - shadowParams.x * fade * (1.0 - sum * 0.25);
                }
            }
            // A little more light from the sky than from the ground keeps unlit sides readable.
            float hemi = 0.8 + 0.2 * n.y;
            vec3 lit = albedo.rgb * (ambient * hemi + lightColor * ndl * shade);
            float d = distance(viewPos, fragPosition);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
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
