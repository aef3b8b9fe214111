namespace Overland.Engine.Backend;

/// <summary>GLSL programs of the window backend.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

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

    /// <summary>The lit fragment program for opaque surfaces: no pixel is discarded.</summary>
    public static readonly string OpaqueFragment = LitFragment.Replace("if (base.a < alphaCutoff) discard;", "");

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
uniform vec4 fog;         // x start, y end, z density, w mode (0 off, 1 linear, 2 exp, 3 exp2, 4 linear or exp, the thicker)
uniform vec3 fogColor;
uniform int unlit;
uniform int useVertexColor;
uniform float alphaCutoff;
uniform int lightCount;
uniform vec4 lightPos[8];   // xyz position, w range
uniform vec4 lightColor[8]; // rgb colour x intensity, w cos(half angle) for spots or -2 for points
uniform vec4 lightDir[8];   // xyz spot direction

out vec4 finalColor;

void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    vec4 base = tex * colDiffuse;
    if (useVertexColor == 1) base *= fragColor;
    if (base.a < alphaCutoff) discard;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 color;
    if (unlit == 1)
    {
        color = base.rgb;
    }
    else
    {
        float hemi = n.y * 0.5 + 0.5;
        vec3 light = mix(ambientGround, ambientSky, hemi);
        light += sunColor * max(dot(n, -sunDir), 0.0);
        for (int i = 0; i < 8; i++)
        {
            if (i >= lightCount) break;
            vec3 toL = lightPos[i].xyz - fragPos;
            float dist = length(toL);
            float range = lightPos[i].w;
            if (dist > range) continue;
            vec3 l = toL / max(dist, 0.0001);
            float att = 1.0 - dist / range;
            att *= att;
            if (lightColor[i].w > -1.5)
            {
                float c = dot(-l, normalize(lightDir[i].xyz));
                att *= smoothstep(lightColor[i].w, lightColor[i].w + 0.08, c);
            }
            light += lightColor[i].rgb * (0.45 * att) * max(dot(n, l), 0.25);
        }
        color = base.rgb * light;
    }
    color += emission.rgb;
    float f = 0.0;
    float d = length(fragPos - camPos);
    if (fog.w > 0.5 && fog.w < 1.5) f = clamp((d - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0);
    else if (fog.w > 1.5 && fog.w < 2.5) f = 1.0 - exp(-fog.z * d);
    else if (fog.w > 2.5 && fog.w < 3.5) f = 1.0 - exp(-(fog.z * d) * (fog.z * d));
    else if (fog.w > 3.5) f = max(clamp((d - fog.x) / max(fog.y - fog.x, 0.001), 0.0, 1.0), 1.0 - exp(-fog.z * d));
    color = mix(color, fogColor, f);
    finalColor = vec4(color, base.a);
}
""";
}
