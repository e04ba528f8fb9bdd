#version 330
// Plain lit surfaces: wrapped diffuse, sky-over-ground ambient, a soft highlight; light summed in
// linear colour and tone-mapped at the end.
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;     // direction the light travels, world space
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;

out vec4 finalColor;

vec3 toLinear(vec3 c) { return pow(max(c, 0.0), vec3(2.2)); }

vec3 toScreen(vec3 c)
{
    c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
    return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 l = normalize(-lightDir);
    vec3 v = normalize(viewPos - fragWorld);
    vec4 tex = texture(texture0, fragUv) * colDiffuse * vec4(fragColor.rgb, 1.0);
    vec3 base = toLinear(tex.rgb);
    vec3 sun = toLinear(lightColor);
    vec3 sky = toLinear(ambient) * 1.5 + vec3(0.02, 0.03, 0.05);
    vec3 ground = toLinear(ambient) * 0.45 + vec3(0.02, 0.015, 0.01);
    float wrap = max((dot(n, l) + 0.3) / 1.3, 0.0);
    vec3 hemi = mix(ground, sky, n.y * 0.5 + 0.5);
    float spec = pow(max(dot(normalize(l + v), n), 0.0), 48.0) * 0.3;
    float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.08;
    vec3 c = base * (hemi + sun * wrap) + sun * spec + sky * rim;
    finalColor = vec4(toScreen(c), tex.a);
}
