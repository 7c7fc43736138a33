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
//
// The stars of modes 2 and 3 can be drawn apart, as a quad field of this shader with STAR_FIELD (added over the
// nebula's quad, which then has STARS_APART): its vertex stage takes one cell of a star layer for each quad and
// places a small quad around the cell's star, or none, and its fragments draw that star exactly as the quad would.
// Stars are sparse and a few pixels wide, so that costs a few thousand pixels rather than the two star layers at
// every pixel of the view.
#pragma blend opaque
#pragma vertex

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
uniform vec4 _StarCells; // the quad field's columns and rows of cells: xy the far layer, zw the near one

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

// The two star layers: how fast each drifts, where its cells start, and its cells' size, density and star size.
const vec2 NearStarShift = vec2(5000.0);
const vec3 FarStars = vec3(38.0, 0.42, 0.7);
const vec3 NearStars = vec3(150.0, 0.5, 1.3);

// The star of a cell, at a random spot away from the cell's edge: whether there is one, where (in the layer's
// points), its brightness and its tint.
struct Star
{
    float present;
    vec2 centre;
    float brightness;
    vec3 tint;
};

Star StarIn(vec2 cell, vec3 layer)
{
    vec3 random = Hash32(cell + vec2(_Seed, -_Seed));
    Star star;
    star.present = step(random.z, layer.y);
    star.centre = (cell + 0.15 + 0.7 * random.xy) * layer.x;
    float brightness = random.z / layer.y;
    star.brightness = brightness * brightness * brightness;
    star.tint = mix(vec3(0.65, 0.78, 1.0), vec3(1.0, 0.86, 0.68), fract(random.z * 71.3));
    return star;
}

// A star's radius: at least a pixel wide.
float StarRadius(float brightness, float size, float pixel)
{
    return max(size * (0.4 + brightness), pixel * 0.7);
}

#ifndef VERTEX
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

// A star's light at an offset from its centre.
vec3 StarLight(float brightness, vec3 tint, vec2 offset, float size, float pixel)
{
    float radius = StarRadius(brightness, size, pixel);
    float glow = exp(-dot(offset, offset) / (radius * radius));
    // A star drawn wider than it is keeps its light: small ones fade by area rather than vanish.
    float light = (0.25 + 1.6 * brightness) * min(1.0, size / radius + 0.35);
    return tint * (glow * light);
}

// One layer of stars: at most one per cell.
vec3 StarLayer(vec2 world, vec3 layer, float pixel)
{
    Star star = StarIn(floor(world / layer.x), layer);
    return StarLight(star.brightness, star.tint, world - star.centre, layer.z, pixel) * star.present;
}

vec3 Stars(vec2 uv)
{
    vec2 view = ViewPoint(uv);
    float pixel = max(length(fwidth(view)) * 0.7071, 1e-3);
    vec3 stars = StarLayer(_Offset.xy * FarStarParallax + view, FarStars, pixel);
    stars += StarLayer(_Offset.xy * NearStarParallax + view + NearStarShift, NearStars, pixel);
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

#ifdef STAR_FIELD
flat in vec2 vStar;      // x brightness, y the layer's star size
flat in vec3 vTint;
in vec2 vOffset;         // from the star's centre, in world units

// One star of the field, dimmed by the gas in front of it as the nebula's quad dims its stars.
void main()
{
    float pixel = max(length(fwidth(vOffset)) * 0.7071, 1e-3);
    float through = _Mode < 2.5 ? texture(_CloudTex, vUv).a : 1.0;
    fragColor = vec4(StarLight(vStar.x, vTint, vOffset, vStar.y, pixel) * through, 1.0);
}
#else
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

#ifdef STARS_APART
    vec3 colour = SpaceColor + clouds.rgb;
#else
    vec3 colour = SpaceColor + clouds.rgb + Stars(vUv) * clouds.a;
#endif
    colour += dust;
    fragColor = vec4(colour, 1.0);
}
#endif
#else
flat out vec2 vStar;
flat out vec3 vTint;
out vec2 vOffset;

const vec2 Corners[6] = vec2[6](vec2(0.0), vec2(1.0, 0.0), vec2(1.0), vec2(0.0), vec2(1.0), vec2(0.0, 1.0));

// Each quad of the field is one cell of a star layer that the view can show: the far layer's cells first, then
// the near layer's, row by row from the view's first cell. The quad reaches four radii from the star, where its
// light is far below a level, and never leaves its cell, which is all of the star that the nebula's quad draws.
void main()
{
    int quad = gl_VertexID / 6;
    int farCells = int(_StarCells.x * _StarCells.y);
    bool near = quad >= farCells;
    vec3 layer = near ? NearStars : FarStars;
    int columns = int(near ? _StarCells.z : _StarCells.x);
    int index = near ? quad - farCells : quad;
    vec2 base = _Offset.xy * (near ? NearStarParallax : FarStarParallax) + (near ? NearStarShift : vec2(0.0));
    vec2 cell = floor((base - 0.5 * _ViewSize.xy) / layer.x) + vec2(index % columns, index / columns);
    Star star = StarIn(cell, layer);

    // World units a pixel, the larger of its two sides: never less than the size that the fragments measure.
    vec2 pixels = 2.0 / (abs(vec2(uViewProjection[0][0], uViewProjection[1][1])) * uTargetSize);
    float radius = StarRadius(star.brightness, layer.z, max(pixels.x, pixels.y));
    vec2 low = max(star.centre - 4.0 * radius, cell * layer.x);
    vec2 high = min(star.centre + 4.0 * radius, (cell + 1.0) * layer.x);
    vec2 point = mix(low, high, Corners[gl_VertexID % 6]);
    vec2 view = point - base;

    vStar = vec2(star.brightness, layer.z);
    vTint = star.tint;
    vOffset = point - star.centre;
    vUv = vec2(view.x / _ViewSize.x + 0.5, 0.5 - view.y / _ViewSize.y);
    vColor = vec4(1.0);
    // The view lies in server orientation, y down; the field's node sits at the view's centre, y up.
    gl_Position = star.present > 0.5 && quad < farCells + int(_StarCells.z * _StarCells.w)
        ? uViewProjection * vec4(view.x, -view.y, 0.0, 1.0)
        : vec4(-2.0, -2.0, 0.0, 1.0);
}
#endif
