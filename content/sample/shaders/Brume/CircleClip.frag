#version 330
// Draws the image only inside the circle the parent mask sets: _Center_X, _Center_Y (screen pixels) and
// _Radius (the mask's half-width; read as pixels, which it is on a canvas at scale 1).
in vec4 v_color;
in vec2 v_uv0;
uniform sampler2D _MainTex;
uniform float _Center_X;
uniform float _Center_Y;
uniform float _Radius;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, v_uv0) * v_color;
    float d = distance(gl_FragCoord.xy, vec2(_Center_X, _Center_Y));
    c.a *= 1.0 - smoothstep(_Radius - 1.0, _Radius + 1.0, d);
    fragColor = c;
}
