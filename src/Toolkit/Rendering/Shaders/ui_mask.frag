#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;

layout(location = 0) out vec4 o_colour;

// A mask marks the stencil only where it is drawn solid enough; its clear pixels leave the stencil alone.
void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    if (c.a < 0.5)
    {
        discard;
    }

    o_colour = c;
}
