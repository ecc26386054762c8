#version 450 core

// Disabled-looking sprites: the colour becomes its luminance, alpha stays.
in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;

layout(location = 0) out vec4 o_colour;

void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    o_colour = vec4(grey, grey, grey, c.a);
}
