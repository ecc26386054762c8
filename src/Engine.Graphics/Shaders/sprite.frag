#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;

layout(location = 0) out vec4 o_colour;

void main()
{
    o_colour = texture(u_texture, v_uv) * v_colour;
}
