// Deep space behind a sector: generated stars and nebula clouds, laid out in world space so that they drift
// slowly past as the camera follows the ship. The quad that draws it covers the view exactly.
//
// "_Mode" 0 draws everything in one pass at screen resolution. 1 renders only the clouds into the small
// "NebulaClouds" texture, which covers the same view; 2 draws from that texture and adds the stars at screen
// resolution, so the costly noise runs on a few hundred rows only. 3 leaves the clouds out. With the keyword
// CLOUDS_SAMPLED the shader serves modes 2 and 3 only, and carries no noise at all. With DUST it also adds the
// two dust layers over everything, as their additive tiles would: one pass for the whole backdrop. In mode 1 the
// dust goes into the cloud texture instead: it is added over everything anyway, so mode 2 then adds it with the
// clouds, and reads it at the texture's few rows rather than at every pixel of the view.
#pragma blend opaque

uniform vec4 _Offset;    // followed world point, x right and y down
uniform vec4 _ViewSize;  // view width and height in world units
uniform float _Seed;     // 0 to 96, from the sector's id
uniform float _Intensity;
uniform float _Mode;
uniform float _Octaves;
uniform sampler2D _CloudTex;
uniform sampler2D _DustTex0;
uniform sampler2D _DustTex1;
uniform vec4 _Dust0;     // xy the view's centre less the layer's origin (scene units, y up), z 1 / tile size, w alpha
uniform vec4 _Dust1;

// Fractions of the camera's motion at which each layer moves: the clouds are far, the stars farther.
const float CloudParallax = 0.07;
const float FarStarParallax = 0.015;
const float NearStarParallax = 0.04;

// World units across one noise cell of the largest cloud structure.
const float CloudScale = 850.0;
const int MaxOctaves = 6;

const vec3 SpaceColor = vec3(0.010, 0.014, 0.028);

// Hashes after Dave Hoskins' "hash without sine": stable for the large coordinates of a sector.
float Hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

vec3 Hash32(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * vec3(0.1031, 0.1030, 0.0973));
    p3 += dot(p3, p3.yxz + 33.33);
    return fract((p3.xxy + p3.yzz) * p3.zyx);
}

float ValueNoise(vec2 p)
{
    vec2 cell = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * f * (f * (f * 6.0 - 15.0) + 10.0);
    float a = Hash12(cell);
    float b = Hash12(cell + vec2(1.0, 0.0));
    float c = Hash12(cell + vec2(0.0, 1.0));
    float d = Hash12(cell + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

// Fractal noise in [0, 1]; each octave is turned against the last so that no grid shows.
float Fbm(vec2 p, float octaves)
{
    const mat2 turn = mat2(1.6, 1.2, -1.2, 1.6);
    float sum = 0.0;
    float weight = 0.5;
    float total = 0.0;
    // A bound that the compiler cannot unroll: an unrolled loop would run every octave under a mask.
    int count = int(clamp(octaves, 0.0, float(MaxOctaves)) + 0.5);
    for (int i = 0; i < count; i++)
    {
        sum += weight * ValueNoise(p);
        total += weight;
        p = turn * p + vec2(17.3, 9.1);
        weight *= 0.5;
    }

    return sum / max(total, 1e-4);
}

// A colour of the sector's family: hues near the seed's own, a little short of full saturation.
vec3 Hue(float offset)
{
    float hue = _Seed / 97.0 + offset;
    vec3 colour = 0.5 + 0.5 * cos(6.2831853 * (vec3(hue) + vec3(0.0, 0.33, 0.67)));
    return mix(vec3(dot(colour, vec3(0.3, 0.59, 0.11))), colour, 0.62);
}

// Widens fractal noise, which gathers near one half, back over [0, 1].
float Stretch(float value)
{
    return clamp((value - 0.5) * 1.7 + 0.5, 0.0, 1.0);
}

// The world point, in server orientation, under a point of the view (uv 0 to 1, v up).
vec2 ViewPoint(vec2 uv)
{
    return vec2(uv.x - 0.5, 0.5 - uv.y) * _ViewSize.xy;
}

// Cloud light in rgb; in alpha, how much starlight the gas and dust let through. With "on" 0 every noise loop
// ends before its first octave: the software rasterisers run both sides of a branch, so the clouds of a pass
// that does not draw them must cost nothing rather than merely be skipped.
vec4 Clouds(vec2 uv, float on)
{
    vec2 world = _Offset.xy * CloudParallax + ViewPoint(uv);
    vec2 q = world / CloudScale + vec2(_Seed * 3.7, _Seed * -2.3);
    float octaves = clamp(_Octaves, 1.0, float(MaxOctaves)) * on;
    float two = 2.0 * on;

    // A cheap warp bends the main noise into folds; a ridged copy of it draws the bright filaments.
    vec2 warp = vec2(Fbm(q * 0.8 + vec2(1.7, 9.2), two), Fbm(q * 0.8 + vec2(8.3, 2.8), two)) - 0.5;
    float gas = Stretch(Fbm(q + 1.7 * warp, octaves));
    float ridge = 1.0 - abs(2.0 * Fbm(q * 1.6 - 2.2 * warp + vec2(2.2, 5.4), octaves) - 1.0);
    float dust = Stretch(Fbm(q * 3.1 - 1.4 * warp + vec2(4.1, 7.7), max(octaves - 1.0, on)));
    float veil = Fbm(q * 0.35 + vec2(3.3, 1.1), two);

    float body = smoothstep(0.25, 0.95, gas);
    float core = smoothstep(0.68, 1.0, gas) * (0.6 + 0.4 * ridge);
    float filament = pow(ridge, 6.0) * smoothstep(0.3, 0.75, gas);
    float lane = smoothstep(0.55, 0.95, dust) * smoothstep(0.2, 0.6, gas);

    vec3 gasColour = mix(Hue(0.0), Hue(0.16), smoothstep(-0.2, 0.2, warp.x));
    vec3 coreColour = mix(Hue(-0.1), vec3(1.0, 0.94, 0.88), 0.35);
    vec3 light = gasColour * (0.035 + 0.08 * veil + 0.22 * body * body + 0.24 * filament)
        + coreColour * (0.2 * core * core);
    light *= 1.0 - 0.75 * lane;
    light *= _Intensity / 2.4;
    return vec4(light, 1.0 - 0.85 * max(lane, body * 0.45));
}

// One layer of stars: at most one per cell, at a random spot away from the cell's edge, at least a pixel wide.
vec3 StarLayer(vec2 world, float cellSize, float density, float size, float pixel)
{
    vec2 cell = floor(world / cellSize);
    vec3 random = Hash32(cell + vec2(_Seed, -_Seed));
    float present = step(random.z, density);
    vec2 centre = (cell + 0.15 + 0.7 * random.xy) * cellSize;
    vec2 offset = world - centre;
    float brightness = random.z / density;
    brightness *= brightness * brightness;
    float radius = max(size * (0.4 + brightness), pixel * 0.7);
    float glow = exp(-dot(offset, offset) / (radius * radius));
    vec3 tint = mix(vec3(0.65, 0.78, 1.0), vec3(1.0, 0.86, 0.68), fract(random.z * 71.3));
    // A star drawn wider than it is keeps its light: small ones fade by area rather than vanish.
    float light = (0.25 + 1.6 * brightness) * min(1.0, size / radius + 0.35);
    return tint * (glow * light * present);
}

vec3 Stars(vec2 uv)
{
    vec2 view = ViewPoint(uv);
    float pixel = max(length(fwidth(view)) * 0.7071, 1e-3);
    vec3 stars = StarLayer(_Offset.xy * FarStarParallax + view, 38.0, 0.42, 0.7, pixel);
    stars += StarLayer(_Offset.xy * NearStarParallax + view + vec2(5000.0), 150.0, 0.5, 1.3, pixel);
    return stars;
}

// One dust layer: its art repeats every tile, every other copy mirrored (the texture wraps mirrored), added by
// its alpha as an additive sprite adds.
vec3 Dust(sampler2D art, vec4 layer, vec2 uv)
{
    vec2 at = layer.xy + (uv - 0.5) * _ViewSize.xy;
    vec4 texel = texture(art, at * layer.z + 0.5);
    return texel.rgb * (texel.a * layer.w);
}

void main()
{
#ifdef DUST
    vec3 dust = Dust(_DustTex0, _Dust0, vUv) + Dust(_DustTex1, _Dust1, vUv);
#else
    vec3 dust = vec3(0.0);
#endif

#ifdef CLOUDS_SAMPLED
    // The variant for modes 2 and 3, which never compute clouds: a software rasteriser would run the noise of the
    // other modes under a mask on every pixel of the view, so it is compiled out rather than branched around.
    vec4 clouds = _Mode < 2.5 ? texture(_CloudTex, vUv) : vec4(0.0, 0.0, 0.0, 1.0);
#else
    bool render = _Mode > 0.5 && _Mode < 1.5;
    bool computed = _Mode < 0.5 || render;
    vec4 clouds = Clouds(vUv, computed ? 1.0 : 0.0);
    if (render)
    {
        fragColor = vec4(clouds.rgb + dust, clouds.a);
        return;
    }

    if (!computed)
    {
        clouds = _Mode < 2.5 ? texture(_CloudTex, vUv) : vec4(0.0, 0.0, 0.0, 1.0);
    }
#endif

    vec3 colour = SpaceColor + clouds.rgb + Stars(vUv) * clouds.a;
    colour += dust;
    fragColor = vec4(colour, 1.0);
}
