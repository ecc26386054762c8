// The pipeline's shared declarations. Matrices are C# row-vector matrices read by GLSL as M * v.
// Depth samples run from 0 (near) to 1 (far); texture coordinates of full-screen passes from the bottom left.

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
uniform mat4 _MatrixVP;
uniform mat4 _MatrixInvV;
uniform mat4 _MatrixInvP;
uniform mat4 _MatrixInvVP;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ProjectionParams;   // 1, near, far, 1/far
uniform vec4 _ZBufferParams;      // 1 - far/near, far/near, x/far, y/far
uniform vec4 _ScreenParams;       // width, height, 1 + 1/width, 1 + 1/height
uniform vec4 _Time;               // t/20, t, 2t, 3t
uniform vec4 _MainLightDirection; // towards the light
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform vec4 _BlitScaleBias;

#ifdef INSTANCING_ON
layout(std430) readonly buffer _InstanceData { mat4 _InstanceMatrices[]; };
#endif

#ifdef VERTEX
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
layout(location = 2) in vec4 a_tangent;
layout(location = 3) in vec4 a_color;
layout(location = 4) in vec2 a_uv;
layout(location = 5) in vec2 a_uv2;

mat4 ObjectToWorldMatrix()
{
#ifdef INSTANCING_ON
    return _InstanceMatrices[gl_InstanceID];
#else
    return _ObjectToWorld;
#endif
}

vec3 ObjectToWorldPosition(vec3 p) { return (ObjectToWorldMatrix() * vec4(p, 1.0)).xyz; }

vec4 WorldToClip(vec3 p) { return _MatrixVP * vec4(p, 1.0); }

vec4 ObjectToClip(vec3 p) { return WorldToClip(ObjectToWorldPosition(p)); }

vec3 ObjectToWorldNormal(vec3 n)
{
#ifdef INSTANCING_ON
    // Copies are placed without non-uniform scale, so their rotation turns normals.
    return normalize(mat3(_InstanceMatrices[gl_InstanceID]) * n);
#else
    return normalize(transpose(mat3(_WorldToObject)) * n);
#endif
}

// One triangle covering the target; uv runs 0..1 over it, scaled and offset by _BlitScaleBias.
vec4 FullScreenVertex(out vec2 uv)
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    uv = p * _BlitScaleBias.xy + _BlitScaleBias.zw;
    return vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
#endif

float LinearEyeDepth(float d) { return 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w); }

float Linear01Depth(float d) { return 1.0 / (_ZBufferParams.x * d + _ZBufferParams.y); }

// The world position seen at screen coordinates uv (0..1) with depth sample d.
vec3 WorldPositionFromDepth(vec2 uv, float d)
{
    vec4 w = _MatrixInvVP * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    return w.xyz / w.w;
}

// The 3x3 tent (1 2 1) / 16 of bilinear samples one texel apart, read as four bilinear samples: on each axis the
// tent covers four texels with weights (1 - a, 2 - a, 1 + a, a) / 4 (a: where uv lies between texel centres),
// which two bilinear samples give exactly. Five fewer reads than sampling the tent's nine points.
vec3 TentOneTexel(sampler2D s, vec2 uv)
{
    vec2 size = vec2(textureSize(s, 0));
    vec2 p = uv * size - 0.5;
    vec2 i = floor(p);
    vec2 a = p - i;
    vec2 w0 = (3.0 - 2.0 * a) * 0.25;
    vec2 w1 = 1.0 - w0;
    vec2 p0 = (i - 0.5 + (2.0 - a) / (3.0 - 2.0 * a)) / size;
    vec2 p1 = (i + 1.5 + a / (1.0 + 2.0 * a)) / size;
    return (texture(s, p0).rgb * w0.x + texture(s, vec2(p1.x, p0.y)).rgb * w1.x) * w0.y
         + (texture(s, vec2(p0.x, p1.y)).rgb * w0.x + texture(s, p1).rgb * w1.x) * w1.y;
}

vec3 SimpleLighting(vec3 albedo, vec3 normalWS)
{
    float ndl = max(dot(normalize(normalWS), _MainLightDirection.xyz), 0.0);
    return albedo * (_AmbientColor.rgb + _MainLightColor.rgb * ndl);
}
