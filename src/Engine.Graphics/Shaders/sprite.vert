#version 450 core

layout(location = 0) in vec3 a_position;
layout(location = 1) in vec2 a_uv;
layout(location = 2) in vec4 a_colour;

layout(location = 0) uniform mat4 u_viewProjection;

out vec2 v_uv;
out vec4 v_colour;

void main()
{
    v_uv = a_uv;
    v_colour = a_colour;
    gl_Position = u_viewProjection * vec4(a_position, 1.0);
}
