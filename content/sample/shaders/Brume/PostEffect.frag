#version 330
// The camera's image combined with up to three textures in one pass:
// - _BlurTex mixed in by _BlurRange (0 none, 1 and above all blur);
// - _Multiply multiplied in, raised to _MultiplyRange (0 none, 1 plain multiply, 2 and 3 darker still),
//   placed over the screen by _MultiplyUV (scale x, scale y, offset x, offset y);
// - _Light added on top by its alpha times _LightRange, placed by _LightUV.
// A group its effect never set keeps its range at 0 and changes nothing.
in vec2 v_uv0;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform sampler2D _Multiply;
uniform sampler2D _Light;
uniform float _BlurRange;
uniform float _MultiplyRange;
uniform float _LightRange;
uniform vec4 _MultiplyUV;
uniform vec4 _LightUV;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, v_uv0);
    if (_BlurRange > 0.0) c.rgb = mix(c.rgb, texture(_BlurTex, v_uv0).rgb, clamp(_BlurRange, 0.0, 1.0));
    if (_MultiplyRange > 0.0)
    {
        vec3 m = texture(_Multiply, v_uv0 * _MultiplyUV.xy + _MultiplyUV.zw).rgb;
        c.rgb *= pow(m, vec3(_MultiplyRange));
    }
    if (_LightRange > 0.0)
    {
        vec4 l = texture(_Light, v_uv0 * _LightUV.xy + _LightUV.zw);
        c.rgb += l.rgb * l.a * _LightRange;
    }
    fragColor = vec4(clamp(c.rgb, 0.0, 1.0), 1.0);
}
