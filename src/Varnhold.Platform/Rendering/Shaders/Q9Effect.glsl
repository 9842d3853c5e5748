#version 330
// Effect pieces, ribbons, weapon glows and effect icons: the textured mesh, unlit, tinted by
// _Color, blended by the codes in _SrcBlend and _DstBlend and depth-tested by _ZTest.
// _Color's alpha (and _Fade) fades the piece: through the alpha when the source factor reads it,
// otherwise by darkening the colour, so additive pieces fade too.
#pragma varnhold queue transparent
#pragma varnhold zwrite off
#pragma varnhold blend _SrcBlend _DstBlend
#pragma varnhold ztest _ZTest
#pragma varnhold property _MainTex texture
#pragma varnhold property _MainTex_ST vector 1 1 0 0
#pragma varnhold property _Color vector 1 1 1 1
#pragma varnhold property _Fade float 1
#pragma varnhold property _SrcBlend float 5
#pragma varnhold property _DstBlend float 10
#pragma varnhold property _ZTest float 8

uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;
uniform float _TexBottomUp;
uniform vec4 _Color;
uniform float _Fade;
uniform float _SrcBlend;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() {
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main() {
    vec4 t = texture(_MainTex, _TexBottomUp > 0.5 ? uv : vec2(uv.x, 1.0 - uv.y));
    float fade = clamp(_Color.a * _Fade, 0.0, 1.0);
    vec3 rgb = t.rgb * _Color.rgb;
    float code = floor(_SrcBlend + 0.5);
    // Source factors 5, 9 and 10 read the source alpha; the others ignore it.
    bool readsAlpha = code == 5.0 || code == 9.0 || code == 10.0;
    if (!readsAlpha) rgb *= fade;
    finalColor = vec4(rgb, t.a * fade);
}
#endif
