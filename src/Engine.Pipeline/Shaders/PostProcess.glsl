#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _BlitTexture;
uniform sampler2D _BloomLowMip;
uniform sampler2D _BloomTexture;
uniform vec4 _BloomThresholdParams; // threshold, clamp, scatter
uniform vec4 _BloomParams;          // intensity
uniform vec4 _BloomTint;
layout(location = 0) out vec4 o_color;

vec3 Box4(sampler2D s, vec2 uv)
{
    vec2 t = 1.0 / vec2(textureSize(s, 0));
    return (texture(s, uv + t * vec2(-1, -1)).rgb + texture(s, uv + t * vec2(1, -1)).rgb
          + texture(s, uv + t * vec2(-1, 1)).rgb + texture(s, uv + t * vec2(1, 1)).rgb) * 0.25;
}

vec3 Neutral(vec3 x)
{
    // A filmic curve that keeps hues: shoulder above 1, toe kept near linear.
    const float a = 0.2, b = 0.29, c = 0.24, d = 0.272, e = 0.02, f = 0.3, white = 5.3;
    vec3 y = ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
    float w = ((white * (a * white + c * b) + d * e) / (white * (a * white + b) + d * f)) - e / f;
    return clamp(y / w, 0.0, 1.0);
}

vec3 Aces(vec3 x)
{
    const float a = 2.51, b = 0.03, c = 2.43, d = 0.59, e = 0.14;
    return clamp((x * (a * x + b)) / (x * (c * x + d) + e), 0.0, 1.0);
}

void main()
{
#if defined(BLOOM_PREFILTER)
    vec3 c = min(Box4(_BlitTexture, v_uv), vec3(_BloomThresholdParams.y));
    float brightness = max(c.r, max(c.g, c.b));
    float contribution = max(brightness - _BloomThresholdParams.x, 0.0) / max(brightness, 1e-4);
    o_color = vec4(c * contribution, 1.0);
#elif defined(BLOOM_DOWN)
    o_color = vec4(Box4(_BlitTexture, v_uv), 1.0);
#elif defined(BLOOM_UP)
    vec3 high = Box4(_BlitTexture, v_uv);
    vec3 low = TentOneTexel(_BloomLowMip, v_uv);
    o_color = vec4(mix(high, low, _BloomThresholdParams.z), 1.0);
#else
    vec4 c = texture(_BlitTexture, v_uv);
#ifdef _BLOOM
    c.rgb += texture(_BloomTexture, v_uv).rgb * _BloomParams.x * _BloomTint.rgb;
#endif
#if defined(_TONEMAP_ACES)
    c.rgb = Aces(c.rgb);
#elif defined(_TONEMAP_NEUTRAL)
    c.rgb = Neutral(c.rgb);
#endif
    o_color = c;
#endif
}
#endif
