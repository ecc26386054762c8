#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;
uniform float u_time;
uniform vec4 u_contentUvX;
uniform vec4 u_contentUvY;
uniform vec4 _EdgeShinyFlowParams;          // x: turns per second, y: brightness, z: length of the line (of the edge)
uniform vec4 _EdgeShinyFlowStepStartParams; // xy: where on the edge the line starts (0..1 each)
uniform vec4 _EdgeShinyFlowLightColor;
uniform float _EdgeShinyFlowWeight;         // this object's own strength

layout(location = 0) out vec4 o_colour;

const float EdgeWidth = 0.06;

void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    vec3 p = vec3(gl_FragCoord.xy, 1.0);
    vec2 content = vec2(dot(u_contentUvX.xyz, p), dot(u_contentUvY.xyz, p));
    vec2 d = content - 0.5;
    float edge = 1.0 - smoothstep(0.0, EdgeWidth, 0.5 - max(abs(d.x), abs(d.y)));
    // Position around the edge, 0..1 clockwise from the top, and the line's head running round it.
    float around = fract(atan(d.x, -d.y) / 6.2831853 + 1.0);
    float start = fract(_EdgeShinyFlowStepStartParams.x + _EdgeShinyFlowStepStartParams.y);
    float head = fract(start + u_time * _EdgeShinyFlowParams.x);
    float behind = fract(head - around + 1.0);
    float len = max(_EdgeShinyFlowParams.z, 0.0001);
    float line = behind < len ? 1.0 - behind / len : 0.0;
    float light = edge * line * _EdgeShinyFlowParams.y * _EdgeShinyFlowWeight;
    o_colour = vec4(c.rgb + _EdgeShinyFlowLightColor.rgb * light * c.a, c.a);
}
