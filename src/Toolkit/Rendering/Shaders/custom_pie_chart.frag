#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;
uniform vec4 u_contentUvX;
uniform vec4 u_contentUvY;

layout(location = 0) out vec4 o_colour;

// The image as a disc: what lies outside the circle inscribed in the content is cut away, with a soft rim.
void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    vec3 p = vec3(gl_FragCoord.xy, 1.0);
    vec2 content = vec2(dot(u_contentUvX.xyz, p), dot(u_contentUvY.xyz, p));
    float r = length(content - 0.5);
    float w = fwidth(r);
    o_colour = vec4(c.rgb, c.a * (1.0 - smoothstep(0.5 - w, 0.5, r)));
}
