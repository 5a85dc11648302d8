#version 330
// Outline drawn in the shader inside a quad that the outline mesh effect enlarged by the outline width.
// uv0: stretched texture coordinates; uv1, uv2: the glyph's own texture rectangle (outside it the texture
// counts as empty); normal.z: the outline width; outline colour: (uv3.x, uv3.y, tangent.z, tangent.w).
in vec4 v_color;
in vec2 v_uv0;
in vec2 v_uv1;
in vec2 v_uv2;
in vec2 v_uv3;
in vec3 v_normal;
in vec4 v_tangent;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 fragColor;

float insideRect(vec2 uv)
{
    vec2 s = step(v_uv1, uv) * step(uv, v_uv2);
    return s.x * s.y;
}

float coverage(vec2 uv)
{
    return texture(_MainTex, uv).a * insideRect(uv);
}

void main()
{
    vec4 outlineColor = vec4(v_uv3.x, v_uv3.y, v_tangent.z, v_tangent.w);
    float width = v_normal.z;
    vec4 own = texture(_MainTex, v_uv0) * v_color;
    own.a *= insideRect(v_uv0);
    float ring = 0.0;
    if (width > 0.0)
    {
        // Two rings of twelve samples: the full width and half of it, so thin strokes are not skipped.
        for (int i = 0; i < 12; i++)
        {
            float a = 6.2831853 * float(i) / 12.0;
            vec2 dir = vec2(cos(a), sin(a)) * _MainTex_TexelSize.xy;
            ring = max(ring, coverage(v_uv0 + dir * width));
            ring = max(ring, coverage(v_uv0 + dir * width * 0.5));
        }
    }
    float outlineAlpha = outlineColor.a * ring;
    float alpha = own.a + outlineAlpha * (1.0 - own.a);
    vec3 rgb = (own.rgb * own.a + outlineColor.rgb * outlineAlpha * (1.0 - own.a)) / max(alpha, 0.00001);
    fragColor = vec4(rgb, alpha);
}
