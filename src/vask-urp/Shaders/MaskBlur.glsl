#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_uv;
void main() { gl_Position = FullScreenVertex(v_uv); }
#endif

#ifdef FRAGMENT
in vec2 v_uv;
uniform sampler2D _BlitTexture;
uniform sampler2D _BlurMaskTexture;
uniform sampler2D _CameraDepthTexture;
uniform float _BlurOffset;
uniform float _BlurWeight;
uniform vec4 _BlurLinearParams; // start, end, density / (end - start)
layout(location = 0) out vec4 o_color;

void main()
{
    vec2 t = (1.0 + _BlurOffset) / vec2(textureSize(_BlitTexture, 0));
#if defined(BLUR_DOWN)
    vec3 c = texture(_BlitTexture, v_uv + t * vec2(-1, -1)).rgb + texture(_BlitTexture, v_uv + t * vec2(1, -1)).rgb
           + texture(_BlitTexture, v_uv + t * vec2(-1, 1)).rgb + texture(_BlitTexture, v_uv + t * vec2(1, 1)).rgb;
    o_color = vec4(c * 0.25, 1.0);
#elif defined(BLUR_UP)
    // A 3x3 tent (1 2 1) of bilinear samples (1 + _BlurOffset) source texels apart.
    vec3 c;
#if defined(_BLUR_ONE_TEXEL)
    c = TentOneTexel(_BlitTexture, v_uv);
#else
    c = texture(_BlitTexture, v_uv).rgb * 4.0;
    c += (texture(_BlitTexture, v_uv + vec2(-t.x, 0)).rgb + texture(_BlitTexture, v_uv + vec2(t.x, 0)).rgb
        + texture(_BlitTexture, v_uv + vec2(0, -t.y)).rgb + texture(_BlitTexture, v_uv + vec2(0, t.y)).rgb) * 2.0;
    c += texture(_BlitTexture, v_uv - t).rgb + texture(_BlitTexture, v_uv + t).rgb
       + texture(_BlitTexture, v_uv + vec2(-t.x, t.y)).rgb + texture(_BlitTexture, v_uv + vec2(t.x, -t.y)).rgb;
    c /= 16.0;
#endif

    o_color = vec4(c, 1.0);
#else
    // The blurred image over the camera colour, where the mask (or the depth range) says, by the blur weight.
    float filterWeight = 1.0;
#if defined(_FILTER_MASK)
    filterWeight = texture(_BlurMaskTexture, v_uv).r;
#elif defined(_FILTER_DEPTH)
    float d = LinearEyeDepth(texture(_CameraDepthTexture, v_uv).r);
    filterWeight = clamp((d - _BlurLinearParams.x) / max(_BlurLinearParams.y - _BlurLinearParams.x, 0.0001), 0.0, 1.0);
#endif
    o_color = vec4(texture(_BlitTexture, v_uv).rgb, clamp(filterWeight * _BlurWeight, 0.0, 1.0));
#endif
}
#endif
