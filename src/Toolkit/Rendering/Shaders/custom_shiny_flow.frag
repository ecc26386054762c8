#version 450 core

in vec2 v_uv;
in vec4 v_colour;

layout(binding = 0) uniform sampler2D u_texture;
uniform float u_time;
uniform vec4 u_contentUvX;
uniform vec4 u_contentUvY;
uniform vec4 _ShinyFlowParams;   // x: sweep time, y: pause between sweeps, z: band width, w: brightness
uniform float _Angle;            // of the band, in degrees

layout(location = 0) out vec4 o_colour;

void main()
{
    vec4 c = texture(u_texture, v_uv) * v_colour;
    vec3 p = vec3(gl_FragCoord.xy, 1.0);
    vec2 content = vec2(dot(u_contentUvX.xyz, p), dot(u_contentUvY.xyz, p));
    float sweep = max(_ShinyFlowParams.x, 0.0001);
    float period = sweep + max(_ShinyFlowParams.y, 0.0);
    float progress = mod(u_time, period) / sweep;
    float a = radians(_Angle);
    // The band crosses the content from before its start to past its end during one sweep.
    float along = dot(content - 0.5, vec2(cos(a), sin(a))) + 0.5;
    float centre = mix(-0.5, 1.5, progress);
    float half_width = max(_ShinyFlowParams.z, 0.0001) * 0.5;
    float light = progress <= 1.0 ? 1.0 - smoothstep(0.0, half_width, abs(along - centre)) : 0.0;
    o_colour = vec4(c.rgb + vec3(light * _ShinyFlowParams.w) * c.a, c.a);
}
