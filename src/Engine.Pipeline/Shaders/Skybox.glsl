#include "Pipeline/Core.glsl"

#ifdef VERTEX
out vec2 v_ndc;
void main()
{
    vec2 uv;
    vec4 p = FullScreenVertex(uv);
    v_ndc = p.xy;
    // At the far plane, so only what nothing nearer covers shows the sky.
    gl_Position = vec4(p.xy, 1.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_ndc;
uniform samplerCube _SkyboxTexture;
uniform float _SkyboxExposure;
layout(location = 0) out vec4 o_color;
void main()
{
    vec4 far = _MatrixInvVP * vec4(v_ndc, 1.0, 1.0);
    vec3 direction = normalize(far.xyz / far.w - _WorldSpaceCameraPos.xyz);
    o_color = vec4(texture(_SkyboxTexture, direction).rgb * _SkyboxExposure, 1.0);
}
#endif
