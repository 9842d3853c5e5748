#version 330
// Projected shadows: the piece's silhouette flattened onto the ground plane y = -_Ground of the
// character's own space, along _LightDir (a direction in that space, w 0).
#pragma varnhold queue transparent
#pragma varnhold zwrite off
#pragma varnhold blend 5 10
#pragma varnhold ztest 4
#pragma varnhold bounds ground
#pragma varnhold property _LightDir vector 0.35 -1 -0.2 0
#pragma varnhold property _Ground float 0

uniform mat4 mvp;
uniform vec4 _LightDir;
uniform float _Ground;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
void main() {
    vec3 p = vertexPosition;
    vec3 light = _LightDir.xyz;
    float ground = -_Ground;
    // A light that does not point down (or barely) drops the point straight onto the ground.
    if (light.y < -0.0001) p += light * ((ground - p.y) / light.y);
    else p.y = ground;
    gl_Position = mvp * vec4(p, 1.0);
}
#endif

#ifdef FRAGMENT
out vec4 finalColor;
void main() {
    finalColor = vec4(0.0, 0.0, 0.0, 0.35);
}
#endif
