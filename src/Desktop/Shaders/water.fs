#version 330
// A translucent jet of water on a stretched tube: light blue, bright and dense at the core, thinner at
// the edges, with ripples running down the stream (driven by time) and a glint from the light. The
// tube runs along its local +Z (the stream's length is its z scale; ripples keep their size in world
// units however far it is stretched); give it a transparent material.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in float fragAlong;
in float fragAround;

uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 viewPos;
uniform float time;
uniform float flowSpeed;   // optional: world units per second (0: 6)

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragWorld);
    vec3 l = normalize(-lightDir);
    float facing = abs(dot(n, v));
    float core = pow(facing, 1.6);

    float speed = flowSpeed > 0.0 ? flowSpeed : 6.0;
    float s = fragAlong - time * speed;
    float a = fragAround;
    float ripple = 0.5 + 0.5 * sin(s * 9.0 + 1.3 * sin(a * 3.0 + s * 2.0));
    float fine = 0.5 + 0.5 * sin(s * 23.0 - a * 5.0 + 2.0 * sin(s * 4.0));
    float wave = ripple * 0.65 + fine * 0.35;

    vec3 deep = vec3(0.18, 0.50, 0.92);
    vec3 light = vec3(0.88, 0.97, 1.0);
    float bright = clamp(pow(facing, 6.0) * 0.85 + (wave - 0.5) * 0.5 + 0.1, 0.0, 1.0);
    vec3 c = mix(deep, light, bright) * colDiffuse.rgb;
    vec3 h = normalize(l + v);
    float glint = pow(max(dot(n, h), 0.0), 40.0) * (0.6 + 0.6 * fine);
    c += lightColor * glint * 0.7;

    float alpha = mix(0.2, 0.85, core) * (0.65 + 0.35 * wave) * colDiffuse.a;
    finalColor = vec4(c, clamp(alpha + glint * 0.3, 0.0, 1.0));
}
