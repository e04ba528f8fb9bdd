#version 330
// A cleanable surface. The base colour comes from the palette texture through the mesh's texture
// coordinates; the vertex alpha says how dirty each spot is (1 dirty, 0 clean). Each level object brings
// its own look (LevelLooks): what kind of grime it wears (mud, dust, rust, soot, moss and lichen, grease,
// sticky juice), in which colours, at what scale and where it lies thick, and how its clean surface
// answers the light (highlight strength and sharpness, a wet shine, and which palette swatches are metal,
// which mirror the studio instead of being lit like paint). The grime is a 3D pattern in object space;
// its edge follows the pattern, so a washed patch has ragged, wet-looking edges rather than a circle.
// Light is summed in linear colour and tone-mapped at the end.
in vec3 fragWorld;
in vec3 fragLocal;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;       // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;

// The grime. Colours are sRGB; a colour left at zero alpha means "not set" and gives brown mud.
uniform float grimeKind;     // 0 mud, 1 dust, 2 rust, 3 soot, 4 moss and lichen, 5 grease, 6 sticky juice
uniform vec4 grimeColor;     // the main colour of the coat
uniform vec4 grimeColor2;    // the second colour: patches, streaks, lichen rings, drips
uniform float grimeScale;    // pattern frequency per object unit (0: 2.5)
uniform float grimeOpacity;  // how much a thick coat hides the surface, 0..1 (0: 0.95)
uniform float grimeGloss;    // 0 matte (dust, soot) .. 1 glistening (grease, juice)
uniform vec4 grimeShape;     // where the coat lies thick, each 0..1 (y -1..1):
                             // x settles on faces that look up, y gathers low (below 0: high, as smoke),
                             // z patchiness, w how ragged the washed edge is
// The clean surface.
uniform float gloss;         // highlight and reflection strength of the parts that are not metal, 0..1
uniform float shininess;     // their highlight sharpness, a Phong exponent (0: 100)
uniform float wetShine;      // the washed surface looks wet: darker, deeper colour, a sharp glint, 0..1
uniform float metalRoughness;// 0 mirror-polished .. 1 brushed
uniform vec4 metalMask;      // palette swatch i is metal when bit (i % 20) of component (i / 20) is set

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

// Distance to the nearest of one random point per unit cell: round colonies (lichen, moss cushions).
float cells(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    float best = 8.0;
    for (int z = -1; z <= 1; z++)
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
            {
                vec3 o = vec3(x, y, z);
                vec3 c = i + o;
                vec3 at = o + vec3(hash(c), hash(c + 17.1), hash(c + 31.7)) - f;
                best = min(best, dot(at, at));
            }
    return sqrt(best);
}

// Whether the palette swatch under this texture coordinate is metal (16 × 16 swatches, 20 bits a component).
bool isMetal(vec2 uv)
{
    ivec2 cell = ivec2(floor(clamp(uv, 0.0, 0.9999) * 16.0));
    int index = cell.y * 16 + cell.x;
    int word = index / 20;
    if (word > 3) return false;
    uint bits = uint(metalMask[word] + 0.5);
    return ((bits >> uint(index - word * 20)) & 1u) == 1u;
}

// The light studio the object stands in, as a mirror sees it: a pale floor, a darker band at the horizon
// where the backdrop curves away, a bright wall and a brighter softbox overhead. Rough metal blurs it.
vec3 studio(vec3 r, vec3 sky, float rough)
{
    float w = 0.05 + rough * 0.45;
    vec3 wall = mix(vec3(dot(sky, vec3(0.33))), sky, 0.5);
    vec3 c = mix(wall * 0.55, wall * 0.16, smoothstep(-0.45 - w, -0.08, r.y));
    c = mix(c, wall * 1.05, smoothstep(-0.08, 0.12 + w, r.y));
    c = mix(c, wall * 2.6, smoothstep(0.55 - w, 0.85, r.y));
    return c;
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

    // ---- The grime: its colour, height and thickness at this point.
    int kind = int(grimeKind + 0.5);
    bool unset = grimeColor.a <= 0.0;
    vec3 c1 = unset ? vec3(0.30, 0.22, 0.14) : grimeColor.rgb;
    vec3 c2 = unset ? vec3(0.48, 0.40, 0.30) : grimeColor2.rgb;
    float scale = grimeScale > 0.0 ? grimeScale : 2.5;
    vec3 p = fragLocal * scale;
    float big = fbm(p * 0.7);
    float detail = fbm(p * 3.5 + 5.0);
    float grain = noise(p * 22.0);

    vec3 g;              // grime colour, sRGB
    float bump;          // relief, 0..1
    float extra = 0.0;   // thickness the pattern adds
    float film = 0.0;    // how much the coat is a tinted film over the surface rather than a crust
    if (kind == 1)
    {
        // Dust: soft and even, a fine speckle, a little fluff.
        g = mix(c1, c2, smoothstep(0.3, 0.7, detail));
        g *= 0.94 + 0.12 * grain;
        bump = grain * 0.25;
    }
    else if (kind == 2)
    {
        // Rust: crusty blooms with pits, orange flakes, and brown runs below them.
        float bloom = smoothstep(0.42, 0.62, fbm(p * 1.3 + 7.0));
        float pits = smoothstep(0.55, 0.8, noise(p * 14.0));
        float runs = smoothstep(0.5, 0.75, fbm(vec3(p.x * 6.0, p.y * 0.4, p.z * 6.0) + 2.0));
        g = mix(c2, c1, bloom * 0.8 + 0.2 * detail);
        g = mix(g, c1 * 1.35, smoothstep(0.62, 0.85, detail) * 0.5);
        g *= (1.0 - 0.35 * pits) * (1.0 - 0.2 * runs);
        bump = bloom * 0.5 + pits * 0.7 + grain * 0.2;
        extra = bloom * 0.35 + runs * 0.2;
    }
    else if (kind == 3)
    {
        // Soot: powdery, in horizontal wisps, darkest in smudges.
        float wisps = fbm(vec3(p.x * 1.2, p.y * 4.5, p.z * 1.2) + 4.0);
        g = mix(c1, c2, smoothstep(0.3, 0.75, wisps));
        g *= 0.92 + 0.16 * grain;
        bump = grain * 0.1;
        extra = smoothstep(0.55, 0.8, 1.0 - wisps) * 0.3;
    }
    else if (kind == 4)
    {
        // Moss and lichen: cushions of the first colour, pale rosettes of the second with a dark rim.
        float d = cells(p * 1.8 + big);
        float rosette = 1.0 - smoothstep(0.18, 0.42, d);
        float rim = smoothstep(0.3, 0.42, d) * (1.0 - smoothstep(0.42, 0.55, d));
        float tufts = fbm(p * 7.0 + 9.0);
        g = c1 * (0.7 + 0.6 * tufts);
        g = mix(g, c2 * (0.9 + 0.2 * grain), rosette * 0.85);
        g *= 1.0 - 0.3 * rim;
        bump = tufts * 0.8 + rosette * 0.4 + grain * 0.3;
        extra = rosette * 0.3 + smoothstep(0.5, 0.7, tufts) * 0.2;
    }
    else if (kind == 5)
    {
        // Grease: glossy smears wiped at a slant, with darker smudges.
        float smear = fbm(vec3((p.x + p.y) * 0.7, (p.y - p.x) * 5.0, p.z * 1.5) + 6.0);
        g = mix(c1, c2, smoothstep(0.35, 0.7, smear));
        g *= 0.85 + 0.3 * detail;
        bump = smear * 0.15;
        extra = smoothstep(0.45, 0.7, smear) * 0.4 - 0.2;
        film = 0.3;
    }
    else if (kind == 6)
    {
        // Sticky juice: a tinted syrup that runs down in drips and dries darker at their ends.
        float drips = fbm(vec3(p.x * 7.0, p.y * 0.35, p.z * 7.0) + 11.0);
        float drops = smoothstep(0.6, 0.75, fbm(p * 2.2 + 13.0));
        g = mix(c1, c2, smoothstep(0.3, 0.8, detail));
        g *= 1.0 - 0.3 * smoothstep(0.55, 0.75, drips);
        bump = smoothstep(0.5, 0.7, drips) * 0.6 + drops * 0.5;
        extra = smoothstep(0.5, 0.7, drips) * 0.45 + drops * 0.3;
        film = 0.45;
    }
    else
    {
        // Mud: two earths in blotches, dusty grey patches, darker drips and fine grit.
        float drips = fbm(vec3(p.x * 5.0, p.y * 0.5, p.z * 5.0) + 11.0);
        g = mix(c1, c2, smoothstep(0.25, 0.75, detail));
        g = mix(g, vec3(0.50, 0.48, 0.44), smoothstep(0.5, 0.8, big) * 0.45);
        g *= 1.0 - 0.22 * smoothstep(0.45, 0.7, 1.0 - big);
        g *= 1.0 - 0.28 * smoothstep(0.55, 0.75, drips);
        g *= 0.95 + 0.1 * grain;
        bump = detail * 0.8 + grain * 0.2;
        extra = smoothstep(0.55, 0.75, drips) * 0.2;
    }

    // Coverage: the vertex dirt, its edge broken up by the pattern.
    float edge = fbm(p * 1.6 + 3.0) * 0.7 + detail * 0.3;
    float cover = smoothstep(0.4, 0.6, fragColor.a + (edge - 0.5) * (0.6 + grimeShape.w));

    // Thickness: where this kind of grime gathers. A thin coat still reads as dirt.
    float up = smoothstep(-0.2, 0.9, n.y);
    float low = clamp(0.5 - fragLocal.y * 0.5 * sign(grimeShape.y), 0.0, 1.0);
    float thick = mix(1.0, up, grimeShape.x);
    thick *= mix(1.0, low * 1.5, abs(grimeShape.y));
    thick *= mix(1.0, smoothstep(0.2, 0.7, big) * 1.3, grimeShape.z);
    thick = clamp(thick + extra, 0.0, 1.0);
    float opacity = grimeOpacity > 0.0 ? grimeOpacity : 0.95;
    float shown = cover * opacity * mix(0.6, 1.0, thick);

    vec3 dirty = toLinear(g);
    dirty = mix(dirty, dirty * base * 3.0, film);

    // Bumps in the coat, from the screen-space slope of the pattern.
    float height = bump * 0.012 * cover * mix(0.5, 1.0, thick);
    vec3 dpdx = dFdx(fragWorld), dpdy = dFdy(fragWorld);
    vec3 r1 = cross(dpdy, n), r2 = cross(n, dpdx);
    float det = dot(dpdx, r1);
    vec3 grad = sign(det) * (dFdx(height) * r1 + dFdy(height) * r2);
    vec3 nd = abs(det) > 1e-12 ? normalize(abs(det) * n - grad) : n;

    // ---- The clean surface.
    float nv = max(dot(n, v), 0.0);
    float nh = max(dot(n, h), 0.0);
    float fres = pow(1.0 - nv, 5.0);
    vec3 reflDir = reflect(-v, n);
    vec3 hemiC = mix(ground, sky, n.y * 0.5 + 0.5);
    vec3 clean;
    if (isMetal(fragUv))
    {
        // Metal: no diffuse colour to speak of; it tints what it mirrors.
        float rough = clamp(metalRoughness, 0.0, 1.0);
        vec3 f = base + (1.0 - base) * fres;
        float sharp = mix(700.0, 40.0, rough);
        vec3 glint = sun * pow(nh, sharp) * mix(8.0, 1.2, rough);
        clean = f * (studio(reflDir, sky, rough) + glint) + base * hemiC * 0.1;
    }
    else
    {
        float wet = clamp(wetShine, 0.0, 1.0);
        float lum = dot(base, vec3(0.2126, 0.7152, 0.0722));
        vec3 vivid = max(mix(vec3(lum), base, 1.15 + 0.1 * wet), 0.0) * (1.0 - 0.25 * wet);
        float shin = shininess > 0.0 ? shininess : 100.0;
        float gl = clamp(gloss, 0.0, 1.0);
        float wrapC = max((dot(n, l) + 0.3) / 1.3, 0.0);
        float fr = 0.04 + 0.96 * fres;
        float mirror = max(gl, wet);
        clean = vivid * (hemiC + sun * wrapC * 1.1) * (1.0 - fr * 0.5 * mirror)
            + sun * (gl * pow(nh, shin) * (0.3 + shin / 60.0) + 0.1 * gl * pow(nh, shin * 0.12))
            + sun * wet * pow(nh, 500.0) * 5.0
            + studio(reflDir, sky, 1.0 - mirror) * fr * (0.2 + 0.8 * mirror);
    }

    // ---- The dirty surface: wrapped light; sheen only as much as the grime is glossy.
    float gg = clamp(grimeGloss, 0.0, 1.0);
    float wrapD = max((dot(nd, l) + 0.5) / 1.5, 0.0);
    vec3 hemiD = mix(ground, sky, nd.y * 0.5 + 0.5);
    float ndh = max(dot(nd, h), 0.0);
    vec3 grime = dirty * (hemiD + sun * wrapD * 0.95)
        + sun * (pow(ndh, 8.0) * 0.01 + pow(ndh, mix(8.0, 160.0, gg)) * gg * 1.2)
        + studio(reflect(-v, nd), sky, 1.0 - gg) * pow(1.0 - max(dot(nd, v), 0.0), 5.0) * gg * 0.6;

    vec3 c = mix(clean, grime, shown);
    // The thinning grime at the border is wet: a touch darker.
    c *= 1.0 - 0.35 * cover * (1.0 - cover) * 4.0;
    finalColor = vec4(toScreen(c), 1.0);
}
