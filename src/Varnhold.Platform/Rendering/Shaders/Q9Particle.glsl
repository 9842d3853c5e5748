#version 330
// Particle quads: the textured quads multiplied by their vertex colours (which fade colour and
// alpha together), blended by _SrcBlend and _DstBlend and depth-tested by _ZTest.
#pragma varnhold queue transparent
#pragma varnhold zwrite off
#pragma varnhold blend _SrcBlend _DstBlend
#pragma varnhold ztest _ZTest
#pragma varnhold property _MainTex texture
#pragma varnhold property _SrcBlend float 5
#pragma varnhold property _DstBlend float 10
#pragma varnhold property _ZTest float 8

uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform float _TexBottomUp;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
out vec2 uv;
out vec4 tint;
void main() {
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() {
    finalColor = texture(_MainTex, _TexBottomUp > 0.5 ? uv : vec2(uv.x, 1.0 - uv.y)) * tint;
}
#endif
