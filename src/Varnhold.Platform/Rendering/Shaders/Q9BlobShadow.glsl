#version 330
// Blob shadows: a round, soft-edged dark spot filling the blob quad's texture square.
#pragma varnhold queue transparent
#pragma varnhold zwrite off
#pragma varnhold blend 5 10
#pragma varnhold ztest 4
#pragma varnhold bounds mesh

uniform mat4 mvp;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main() {
    float r = length(uv * 2.0 - 1.0);
    float a = 0.45 * (1.0 - smoothstep(0.5, 1.0, r));
    if (a <= 0.0) discard;
    finalColor = vec4(0.0, 0.0, 0.0, a);
}
#endif
