#version 330
// A cleanable surface. The base colour comes from the palette texture through the mesh's texture
// coordinates; the vertex alpha says how dirty each spot is (1 dirty, 0 clean). Dirt is laid on as
// brown-grey mud with blotches and drips from a 3D noise pattern in object space: matte, darker and a
// little bumpy. Where it is washed off, the surface shines. The boundary follows the noise, so a
// washed patch has ragged, wet-looking edges rather than a circle. Light is summed in linear colour
// and tone-mapped at the end.
in vec3 fragWorld;
in vec3 fragLocal;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;     // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float grimeScale;  // optional: pattern frequency per object unit (0: 2.5)

out vec4 finalColor;

vec3 toLinear(vec3 c) { return pow(max(c, 0.0), vec3(2.2)); }

vec3 toScreen(vec3 c)
{
    c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
    return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
}

float hash(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.x + p.y) * p.z);
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * f * (f * (f * 6.0 - 15.0) + 10.0);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                   mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                   mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

// Octaves turned against each other so the lattice does not show.
const mat3 turn = mat3(0.00, 0.80, 0.60, -0.80, 0.36, -0.48, -0.60, -0.48, 0.64);

float fbm(vec3 p)
{
    float sum = 0.0, amp = 0.5;
    for (int i = 0; i < 5; i++)
    {
        sum += amp * noise(p);
        p = turn * p * 2.03 + vec3(1.7, 9.2, 3.1);
        amp *= 0.5;
    }
    return sum / 0.96875;
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragWorld);
    vec3 l = normalize(-lightDir);
    vec3 h = normalize(l + v);
    vec3 base = toLinear((texture(texture0, fragUv) * colDiffuse).rgb * fragColor.rgb);
    vec3 sun = toLinear(lightColor);
    vec3 sky = toLinear(ambient) * 1.5 + vec3(0.02, 0.03, 0.05);
    vec3 ground = toLinear(ambient) * 0.45 + vec3(0.02, 0.015, 0.01);

    float scale = grimeScale > 0.0 ? grimeScale : 2.5;
    vec3 p = fragLocal * scale;
    float big = fbm(p * 0.7);
    float detail = fbm(p * 3.5 + 5.0);
    float grain = noise(p * 22.0);
    float drips = fbm(vec3(p.x * 5.0, p.y * 0.5, p.z * 5.0) + 11.0);

    // Coverage: the vertex dirt, its edge broken up by the pattern.
    float edge = fbm(p * 1.6 + 3.0) * 0.7 + detail * 0.3;
    float cover = smoothstep(0.4, 0.6, fragColor.a + (edge - 0.5) * 1.1);

    // Mud: brown with grey, dusty patches, darker drips and fine grit.
    vec3 mud = mix(vec3(0.30, 0.22, 0.14), vec3(0.48, 0.40, 0.30), smoothstep(0.25, 0.75, detail));
    mud = mix(mud, vec3(0.50, 0.48, 0.44), smoothstep(0.5, 0.8, big) * 0.45);
    mud *= 1.0 - 0.22 * smoothstep(0.45, 0.7, 1.0 - big);
    mud *= 1.0 - 0.28 * smoothstep(0.55, 0.75, drips);
    mud *= 0.95 + 0.1 * grain;
    vec3 dirty = mix(base * 0.35, toLinear(mud), 0.95);

    // Bumps in the mud, from the screen-space slope of the pattern.
    float height = (detail * 0.8 + grain * 0.2) * 0.012 * cover;
    vec3 dpdx = dFdx(fragWorld), dpdy = dFdy(fragWorld);
    vec3 r1 = cross(dpdy, n), r2 = cross(n, dpdx);
    float det = dot(dpdx, r1);
    vec3 grad = sign(det) * (dFdx(height) * r1 + dFdy(height) * r2);
    vec3 nd = abs(det) > 1e-12 ? normalize(abs(det) * n - grad) : n;

    // Clean: a little more saturated, glossy highlight, sky reflected at grazing angles.
    float lum = dot(base, vec3(0.2126, 0.7152, 0.0722));
    vec3 vivid = max(mix(vec3(lum), base, 1.15), 0.0);
    float wrapC = max((dot(n, l) + 0.3) / 1.3, 0.0);
    vec3 hemiC = mix(ground, sky, n.y * 0.5 + 0.5);
    float nh = max(dot(n, h), 0.0);
    float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
    vec3 reflDir = reflect(-v, n);
    vec3 env = mix(ground, sky * 1.6, smoothstep(-0.2, 0.6, reflDir.y));
    vec3 clean = vivid * (hemiC + sun * wrapC * 1.1) * (1.0 - fres * 0.5)
        + sun * (pow(nh, 120.0) * 2.5 + pow(nh, 20.0) * 0.12)
        + env * fres * 0.9;

    // Dirty: matte, wrapped light, barely any sheen.
    float wrapD = max((dot(nd, l) + 0.5) / 1.5, 0.0);
    vec3 hemiD = mix(ground, sky, nd.y * 0.5 + 0.5);
    vec3 grime = dirty * (hemiD + sun * wrapD * 0.95) + sun * pow(max(dot(nd, h), 0.0), 8.0) * 0.01;

    vec3 c = mix(clean, grime, cover);
    // The thinning mud at the border is wet: a touch darker.
    c *= 1.0 - 0.35 * cover * (1.0 - cover) * 4.0;
    finalColor = vec4(toScreen(c), 1.0);
}
