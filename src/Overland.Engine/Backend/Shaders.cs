namespace Overland.Engine.Backend;

/// <summary>GLSL programs of the window backend.</summary>
internal static class Shaders
{
    public const int MaxLights = ShaderVariant.MaxLights;

    public const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matModel;
uniform mat4 matViewProj;
uniform vec3 camPos;
uniform vec3 camForward;
uniform vec4 bend;        // x: sideways curve, y: vertical curve, z: start distance, w: 1 when this material bends
uniform vec2 bendPivot;   // further flat distance before the sideways (x) and the vertical (y) curve begins
uniform vec4 uvTransform; // xy scale, zw offset

out vec3 fragPos;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    mat4 model = matModel;
    vec4 wp = model * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(model) * vertexNormal);
    if (bend.w > 0.5)
    {
        // curve the world away from the camera by the squared distance ahead of it
        vec3 d = wp.xyz - camPos;
        float ahead = dot(d, camForward) - bend.z;
        float ax = max(0.0, ahead - bendPivot.x);
        float ay = max(0.0, ahead - bendPivot.y);
        wp.x += bend.x * ax * ax;
        wp.y += bend.y * ay * ay;
    }
    fragPos = wp.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragColor = vertexColor;
    gl_Position = matViewProj * wp;
}
""";

    /// <summary>The lit vertex program with the model matrix per instance (instanced draws).</summary>
    public static readonly string InstancedVertex = LitVertex
        .Replace("uniform mat4 matModel;", "in mat4 instanceTransform;")
        .Replace("mat4 model = matModel;", "mat4 model = instanceTransform;");

    /// <summary>The lit fragment program of one variant (see <see cref="ShaderVariant.Defines"/>).</summary>
    public static string FragmentFor(ShaderVariant v) => LitFragment.Replace("#version 330\n", "#version 330\n" + v.Defines);

    // Written for a software rasteriser, which runs both sides of a branch on a block of pixels:
    // the features and the light count are fixed per variant, the fog is one formula, and a light
    // out of range adds zero instead of being skipped.
    public const string LitFragment = """
#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 emission;
uniform vec3 camPos;
uniform vec3 sunDir;      // direction the sunlight travels
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec4 fog;         // f = max(clamp(d * x + y), 1 - exp2(-(z * d + w * d * d)))
uniform vec3 fogColor;
uniform float useVertexColor;
uniform float alphaCutoff;
#if LIGHTS > 0
uniform vec4 lightPos[LIGHTS];   // xyz position, w one over the range
uniform vec4 lightColor[LIGHTS]; // rgb colour x intensity x 0.45, w cos(half angle) for spots or -2 for points
uniform vec4 lightDir[LIGHTS];   // xyz spot direction, unit length
#endif

out vec4 finalColor;

void main()
{
#if TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
#else
    vec4 base = colDiffuse;
#endif
    base *= mix(vec4(1.0), fragColor, useVertexColor);
#if CUTOUT
    if (base.a < alphaCutoff) discard;
#endif
#if UNLIT
    vec3 color = base.rgb;
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float hemi = n.y * 0.5 + 0.5;
    vec3 light = mix(ambientGround, ambientSky, hemi);
    light += sunColor * max(dot(n, -sunDir), 0.0);
#if LIGHTS > 0
    for (int i = 0; i < LIGHTS; i++)
    {
        vec3 toL = lightPos[i].xyz - fragPos;
        float d2 = max(dot(toL, toL), 1e-8);
        float inv = inversesqrt(d2);
        vec3 l = toL * inv;
        float att = max(1.0 - d2 * inv * lightPos[i].w, 0.0);
        att *= att;
        // the cone's soft edge over 0.08 of its cosine; a point light's w of -2 leaves it at one
        float t = clamp((dot(-l, lightDir[i].xyz) - lightColor[i].w) * 12.5, 0.0, 1.0);
        att *= t * t * (3.0 - 2.0 * t);
        light += lightColor[i].rgb * att * max(dot(n, l), 0.25);
    }
#endif
    vec3 color = base.rgb * light;
#endif
    color += emission.rgb;
    float d = length(fragPos - camPos);
    float f = max(clamp(d * fog.x + fog.y, 0.0, 1.0), 1.0 - exp2(-(fog.z * d + fog.w * d * d)));
    color = mix(color, fogColor, f);
    finalColor = vec4(color, base.a);
}
""";
}
