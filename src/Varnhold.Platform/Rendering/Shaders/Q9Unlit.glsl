#version 330
// Body and gear pieces: the textured mesh, unlit, faded out by _Fade (1 shows it fully).
// Drawn with the opaque queue, farthest first and blended, so a fading piece shows what lies behind;
// fully transparent texels are dropped and write no depth. A closed piece with a texture of no
// see-through texels and not faded draws only its outer faces.
#pragma varnhold queue opaque
#pragma varnhold zwrite on
#pragma varnhold blend 5 10
#pragma varnhold ztest 4
#pragma varnhold bounds mesh
#pragma varnhold cull closed _Fade
#pragma varnhold property _MainTex texture
#pragma varnhold property _MainTex_ST vector 1 1 0 0
#pragma varnhold property _Fade float 1

uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform sampler2D _MainTex;
uniform float _TexBottomUp;
uniform float _Fade;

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
    // Texture coordinates grow upwards; a picture stored top row first is read flipped.
    vec4 c = texture(_MainTex, _TexBottomUp > 0.5 ? uv : vec2(uv.x, 1.0 - uv.y));
    c.a *= clamp(_Fade, 0.0, 1.0);
    if (c.a < 0.004) discard;
    finalColor = c;
}
#endif
