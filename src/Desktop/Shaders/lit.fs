#version 330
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

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 l = normalize(-lightDir);
    vec3 v = normalize(viewPos - fragWorld);
    vec4 base = texture(texture0, fragUv) * colDiffuse * vec4(fragColor.rgb, 1.0);
    float diff = max(dot(n, l), 0.0);
    // Soft wrap light keeps the shadow side readable.
    float wrap = max((dot(n, l) + 0.35) / 1.35, 0.0);
    float spec = pow(max(dot(reflect(-l, n), v), 0.0), 32.0) * 0.25;
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
    vec3 c = base.rgb * (ambient + lightColor * (0.6 * diff + 0.4 * wrap)) + lightColor * spec + rim;
    finalColor = vec4(c, base.a);
}
