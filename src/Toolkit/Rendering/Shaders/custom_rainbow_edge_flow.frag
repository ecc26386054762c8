#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;
uniform float u_time;
uniform vec4 u_contentUvX;
uniform vec4 u_contentUvY;
uniform vec4 _RainbowColors[7];
uniform vec4 _AnimationParams;   // x: speed of the flow, y: colour bands across the content
uniform float _FlowWeight;       // 1: the rainbow flows over the text, 0: the text keeps its colour

layout(location = 0) out vec4 o_colour;

void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    vec3 p = vec3(gl_FragCoord.xy, 1.0);
    vec2 content = vec2(dot(u_contentUvX.xyz, p), dot(u_contentUvY.xyz, p));
    float bands = max(_AnimationParams.y, 1.0);
    float at = fract((content.x + content.y) * 0.5 * bands - u_time * _AnimationParams.x) * 7.0;
    int i = int(floor(at));
    vec3 rainbow = mix(_RainbowColors[i].rgb, _RainbowColors[(i + 1) % 7].rgb, fract(at));
    o_colour = vec4(mix(c.rgb, rainbow, clamp(_FlowWeight, 0.0, 1.0)), c.a);
}
