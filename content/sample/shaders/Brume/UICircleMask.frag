#version 330
// Covers everything with the image (texture times colour) except a circle: _Center (x, y in screen pixels,
// origin bottom-left) and _Radius (screen pixels). The edge is softened over two pixels.
in vec4 v_color;
in vec2 v_uv0;
uniform sampler2D _MainTex;
uniform vec4 _Center;
uniform float _Radius;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, v_uv0) * v_color;
    float d = distance(gl_FragCoord.xy, _Center.xy);
    c.a *= smoothstep(_Radius - 1.0, _Radius + 1.0, d);
    fragColor = c;
}
