namespace Halvorn.Engine.Render;

/// <summary>The fragment stages of the post-processing passes.</summary>
internal static class PostShaders
{
    private const string Luma = """
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        """;

    /// <summary>
    /// First bloom step: keeps only what exceeds the threshold (with a soft knee), at a quarter of the world's
    /// resolution. The plain form's four bilinear taps, one texel off the centre each way, average exactly the four
    /// by four world pixels under the target pixel. The high quality form (HIGH_QUALITY) takes thirteen overlapping
    /// taps, a wider tent, so that a small bright sprite moving across pixels keeps a steady glow. Both keep the
    /// light's energy, so the two qualities glow alike.
    /// </summary>
    public const string BloomPrefilter = """
        uniform vec4 _Threshold; // x threshold, y knee
        vec3 cut(vec3 c)
        {
            float bright = max(c.r, max(c.g, c.b));
            float knee = max(_Threshold.y, 1e-5);
            float soft = clamp(bright - _Threshold.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            float keep = max(soft, bright - _Threshold.x) / max(bright, 1e-5);
            return c * max(keep, 0.0);
        }
        vec3 tap(vec2 offset) { return min(texture(_MainTex, vUv + offset * _MainTex_TexelSize.xy).rgb, vec3(64.0)); }
        void main()
        {
        #ifndef HIGH_QUALITY
            vec3 sum = tap(vec2(-1.0, -1.0)) + tap(vec2(1.0, -1.0)) + tap(vec2(-1.0, 1.0)) + tap(vec2(1.0, 1.0));
            fragColor = vec4(cut(sum * 0.25), 1.0);
        #else
            vec3 a = tap(vec2(-2.0, 2.0)), b = tap(vec2(0.0, 2.0)), c = tap(vec2(2.0, 2.0));
            vec3 d = tap(vec2(-2.0, 0.0)), e = tap(vec2(0.0, 0.0)), f = tap(vec2(2.0, 0.0));
            vec3 g = tap(vec2(-2.0, -2.0)), h = tap(vec2(0.0, -2.0)), i = tap(vec2(2.0, -2.0));
            vec3 j = tap(vec2(-1.0, 1.0)), k = tap(vec2(1.0, 1.0)), l = tap(vec2(-1.0, -1.0)), m = tap(vec2(1.0, -1.0));
            vec3 sum = e * 0.125 + (a + c + g + i) * 0.03125 + (b + d + f + h) * 0.0625 + (j + k + l + m) * 0.125;
            fragColor = vec4(cut(sum), 1.0);
        #endif
        }
        """;

    /// <summary>Halves the bloom image: thirteen taps in high quality (HIGH_QUALITY), four bilinear taps otherwise.</summary>
    public const string BloomDownsample = """
        vec3 tap(vec2 offset) { return texture(_MainTex, vUv + offset * _MainTex_TexelSize.xy).rgb; }
        void main()
        {
        #ifndef HIGH_QUALITY
            fragColor = vec4((tap(vec2(-1.0, -1.0)) + tap(vec2(1.0, -1.0)) + tap(vec2(-1.0, 1.0)) + tap(vec2(1.0, 1.0))) * 0.25, 1.0);
        #else
            vec3 a = tap(vec2(-2.0, 2.0)), b = tap(vec2(0.0, 2.0)), c = tap(vec2(2.0, 2.0));
            vec3 d = tap(vec2(-2.0, 0.0)), e = tap(vec2(0.0, 0.0)), f = tap(vec2(2.0, 0.0));
            vec3 g = tap(vec2(-2.0, -2.0)), h = tap(vec2(0.0, -2.0)), i = tap(vec2(2.0, -2.0));
            vec3 j = tap(vec2(-1.0, 1.0)), k = tap(vec2(1.0, 1.0)), l = tap(vec2(-1.0, -1.0)), m = tap(vec2(1.0, -1.0));
            vec3 sum = e * 0.125 + (a + c + g + i) * 0.03125 + (b + d + f + h) * 0.0625 + (j + k + l + m) * 0.125;
            fragColor = vec4(sum, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Doubles the smaller bloom image back onto the next larger one (blended additively): a 3 × 3 tent in high
    /// quality (HIGH_QUALITY), four bilinear taps otherwise.
    /// </summary>
    public const string BloomUpsample = """
        uniform vec4 _Scatter; // x the share of the smaller level that is added
        vec3 tap(vec2 offset) { return texture(_MainTex, vUv + offset * _MainTex_TexelSize.xy).rgb; }
        void main()
        {
        #ifndef HIGH_QUALITY
            vec3 sum = (tap(vec2(-0.5, -0.5)) + tap(vec2(0.5, -0.5)) + tap(vec2(-0.5, 0.5)) + tap(vec2(0.5, 0.5))) * 0.25;
        #else
            vec3 sum = tap(vec2(0.0)) * 4.0
                + (tap(vec2(-1.0, 0.0)) + tap(vec2(1.0, 0.0)) + tap(vec2(0.0, -1.0)) + tap(vec2(0.0, 1.0))) * 2.0
                + tap(vec2(-1.0, -1.0)) + tap(vec2(1.0, -1.0)) + tap(vec2(-1.0, 1.0)) + tap(vec2(1.0, 1.0));
            sum *= 1.0 / 16.0;
        #endif
            fragColor = vec4(sum * _Scatter.x, 1.0);
        }
        """;

    /// <summary>
    /// World plus bloom, clamped into the displayable range. It is drawn at the world's own size, so the world is
    /// read texel by texel, sampled nearest at each texel's centre: a filtered read there gives that texel too, at
    /// several times the cost on a software rasteriser, and a texel fetch at somewhat more.
    /// </summary>
    public const string Composite = """
        uniform sampler2D _Bloom;
        uniform vec4 _BloomParams; // x intensity
        void main()
        {
            vec3 world = texture(_MainTex, vUv).rgb;
            vec3 bloom = texture(_Bloom, vUv).rgb * _BloomParams.x;
            fragColor = vec4(clamp(world + bloom, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing in one straight run of taps: four diagonal half-texel means give the luma
    /// gradient, which points across the local edge; the pixel is resampled along the edge (perpendicular to the
    /// gradient) over a span that grows as the edge flattens, and the wider of the two blends is kept unless it
    /// leaves the neighbourhood's luma range. A walk along the edge to its ends would sharpen long near-horizontal
    /// edges a little more, but a software rasteriser pays for every step of it on every pixel, edge or not.
    /// With SHARPEN, as it runs before the edge-adaptive upscale, it also does that upscale's sharpening of the
    /// texel (see <see cref="Sharpen"/>) and leaves the result's luma in alpha: each texel is then sharpened once
    /// here instead of four times for every screen pixel there.
    /// </summary>
    public const string Fxaa = Luma + Sharpen + """
        const float SpanMax = 8.0;
        const float ReduceMultiply = 1.0 / 8.0;
        const float ReduceMin = 1.0 / 128.0;
        // The same image as _MainTex, sampled nearest: the block's texels at their centres, as a fetch would give
        // them for less on a software rasteriser, its clamping to the edge clamping the block's rows and columns.
        uniform sampler2D _Texels;
        vec3 at(vec2 uv) { return texture(_MainTex, uv).rgb; }
        void main()
        {
            vec2 texel = _MainTex_TexelSize.xy;
            // The three by three block around the pixel, read texel by texel: each diagonal half-texel tap is the
            // mean of four of them, so their lumas follow without filtered reads, and the sharpening's four
            // neighbours come with them.
            vec2 lo = vUv - texel;
            vec2 hi = vUv + texel;
            vec3 n = texture(_Texels, vec2(vUv.x, hi.y)).rgb;
            vec3 w = texture(_Texels, vec2(lo.x, vUv.y)).rgb;
            vec3 e = texture(_Texels, vec2(hi.x, vUv.y)).rgb;
            vec3 s = texture(_Texels, vec2(vUv.x, lo.y)).rgb;
            float lM = luma(texture(_Texels, vUv).rgb);
            float lN = luma(n), lW = luma(w), lE = luma(e), lS = luma(s);
            float cNW = luma(texture(_Texels, vec2(lo.x, hi.y)).rgb);
            float cNE = luma(texture(_Texels, hi).rgb);
            float cSW = luma(texture(_Texels, lo).rgb);
            float cSE = luma(texture(_Texels, vec2(hi.x, lo.y)).rgb);
            float lNW = 0.25 * (lM + lN + lW + cNW);
            float lNE = 0.25 * (lM + lN + lE + cNE);
            float lSW = 0.25 * (lM + lS + lW + cSW);
            float lSE = 0.25 * (lM + lS + lE + cSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));

            vec2 along = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMultiply, ReduceMin);
            float scale = 1.0 / (min(abs(along.x), abs(along.y)) + reduce);
            along = clamp(along * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;

            vec3 inner = 0.5 * (at(vUv + along * (1.0 / 3.0 - 0.5)) + at(vUv + along * (2.0 / 3.0 - 0.5)));
            vec3 outer = inner * 0.5 + 0.25 * (at(vUv - along * 0.5) + at(vUv + along * 0.5));
            float lOuter = luma(outer);
            bool outside = lOuter < lMin || lOuter > lMax;
            vec3 result = outside ? inner : outer;
        #ifdef SHARPEN
            result = sharpened(clamp(result, 0.0, 1.0), n, w, e, s);
            fragColor = vec4(result, luma(result));
        #else
            fragColor = vec4(result, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Morphological anti-aliasing, first pass: marks where the luma steps to the left and the lower neighbour,
    /// dropping steps that a much stronger step next to them dominates.
    /// </summary>
    public const string SmaaEdges = Luma + """
        const float Threshold = 0.1;
        float at(ivec2 p)
        {
            ivec2 size = textureSize(_MainTex, 0);
            return luma(texelFetch(_MainTex, clamp(p, ivec2(0), size - 1), 0).rgb);
        }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            float l = at(p);
            float left = at(p - ivec2(1, 0));
            float below = at(p - ivec2(0, 1));
            vec2 delta = abs(vec2(l) - vec2(left, below));
            vec2 edges = step(vec2(Threshold), delta);
            if (edges.x + edges.y == 0.0)
            {
                fragColor = vec4(0.0);
                return;
            }
            vec2 deltaMax = max(delta, abs(vec2(l) - vec2(at(p + ivec2(1, 0)), at(p + ivec2(0, 1)))));
            deltaMax = max(deltaMax, abs(vec2(left, below) - vec2(at(p - ivec2(2, 0)), at(p - ivec2(0, 2)))));
            float strongest = max(deltaMax.x, deltaMax.y);
            edges *= step(vec2(strongest), 2.0 * delta);
            fragColor = vec4(edges, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Second pass: for each marked edge, the distances to both ends of its run and the shape of the crossing
    /// edges there; the area texture turns them into how much each side of the edge takes from the other.
    /// </summary>
    public const string SmaaWeights = """
        uniform sampler2D _AreaTex;
        const int MaxSearch = 15;
        ivec2 size;
        vec2 edge(ivec2 p) { return texelFetch(_MainTex, clamp(p, ivec2(0), size - 1), 0).rg; }
        int crossing(float positive, float negative) { return (positive > 0.5 ? 1 : 0) + (negative > 0.5 ? 2 : 0); }
        vec2 area(int crossStart, int distanceStart, int crossEnd, int distanceEnd)
        {
            return texelFetch(_AreaTex, ivec2(crossStart * 16 + distanceStart, crossEnd * 16 + distanceEnd), 0).rg;
        }
        void main()
        {
            size = textureSize(_MainTex, 0);
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec2 e = edge(p);
            vec4 weights = vec4(0.0);
            if (e.g > 0.5)
            {
                int left = 0;
                while (left < MaxSearch && edge(p - ivec2(left + 1, 0)).g > 0.5) left++;
                int right = 0;
                while (right < MaxSearch && edge(p + ivec2(right + 1, 0)).g > 0.5) right++;
                ivec2 start = ivec2(p.x - left, p.y);
                ivec2 end = ivec2(p.x + right + 1, p.y);
                int crossStart = left == MaxSearch ? 0 : crossing(edge(start).r, edge(start - ivec2(0, 1)).r);
                int crossEnd = right == MaxSearch ? 0 : crossing(edge(end).r, edge(end - ivec2(0, 1)).r);
                weights.xy = area(crossStart, left, crossEnd, right);
            }
            if (e.r > 0.5)
            {
                int down = 0;
                while (down < MaxSearch && edge(p - ivec2(0, down + 1)).r > 0.5) down++;
                int up = 0;
                while (up < MaxSearch && edge(p + ivec2(0, up + 1)).r > 0.5) up++;
                ivec2 start = ivec2(p.x, p.y - down);
                ivec2 end = ivec2(p.x, p.y + up + 1);
                int crossStart = down == MaxSearch ? 0 : crossing(edge(start).g, edge(start - ivec2(1, 0)).g);
                int crossEnd = up == MaxSearch ? 0 : crossing(edge(end).g, edge(end - ivec2(1, 0)).g);
                weights.zw = area(crossStart, down, crossEnd, up);
            }
            fragColor = weights;
        }
        """;

    /// <summary>Third pass: each pixel mixes in its four neighbours by the weights of the edges between them.</summary>
    public const string SmaaBlend = """
        uniform sampler2D _Weights;
        ivec2 size;
        vec3 colorAt(ivec2 p) { return texelFetch(_MainTex, clamp(p, ivec2(0), size - 1), 0).rgb; }
        vec4 weightAt(ivec2 p) { return texelFetch(_Weights, clamp(p, ivec2(0), size - 1), 0); }
        void main()
        {
            size = textureSize(_MainTex, 0);
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 own = weightAt(p);
            float below = own.x;
            float left = own.z;
            float above = p.y + 1 < size.y ? weightAt(p + ivec2(0, 1)).y : 0.0;
            float right = p.x + 1 < size.x ? weightAt(p + ivec2(1, 0)).w : 0.0;
            float sum = below + left + above + right;
            vec3 centre = colorAt(p);
            if (sum < 1e-5)
            {
                fragColor = vec4(centre, 1.0);
                return;
            }
            vec3 mixed = centre * max(1.0 - sum, 0.0)
                + colorAt(p - ivec2(0, 1)) * below + colorAt(p - ivec2(1, 0)) * left
                + colorAt(p + ivec2(0, 1)) * above + colorAt(p + ivec2(1, 0)) * right;
            fragColor = vec4(mixed / (max(1.0 - sum, 0.0) + sum), 1.0);
        }
        """;

    /// <summary>
    /// The sharpening of the edge-adaptive upscale: a texel pushed away from its four neighbours by a negative lobe
    /// as strong as their range allows without leaving 0..1, and no stronger than a fixed limit, so it cannot ring.
    /// </summary>
    private const string Sharpen = """
        uniform vec4 _Sharpness; // x 0..1
        const float LobeLimit = 0.1875;
        vec3 sharpened(vec3 c, vec3 n, vec3 w, vec3 e, vec3 s)
        {
            vec3 lo = min(min(n, w), min(e, s));
            vec3 hi = max(max(n, w), max(e, s));
            vec3 towardsBlack = lo / max(4.0 * hi, vec3(1e-4));
            vec3 towardsWhite = (vec3(1.0) - hi) / min(4.0 * lo - 4.0, vec3(-1e-4));
            vec3 lobes = max(-towardsBlack, towardsWhite);
            float lobe = max(-LobeLimit, min(max(lobes.r, max(lobes.g, lobes.b)), 0.0)) * _Sharpness.x;
            return clamp((lobe * (n + w + e + s) + c) / (4.0 * lobe + 1.0), 0.0, 1.0);
        }

        """;

    /// <summary>
    /// Edge-adaptive upscale: a twelve-tap windowed-sinc kernel that is stretched along the local edge and kept
    /// narrow across it, so edges stay crisp while flat areas stay smooth. The twelve taps hold the four neighbours
    /// of each of the four nearest source texels, so those four are sharpened here first; the result is held within
    /// the four sharpened texels so the lobes cannot ring. Sharpening inside the upscale, rather than after it, saves
    /// a whole screen-sized pass. With SHARPENED_SOURCE the anti-aliasing before it has already sharpened every
    /// texel and left its luma in alpha (the whole image is sharpened there, so the outer taps are too).
    /// </summary>
    public const string UpscaleEdgeAdaptive = Luma + Sharpen + """
        // The two-lobe windowed sinc as a polynomial of the squared distance, (d2 - 1)(d2 - 4)^3: the same zeros at
        // 1 and 2 and the same negative lobe, without a sine or a square root for each of the twelve taps, and
        // nothing beyond 2. It is 64 times the kernel's height, which the weighted mean divides out exactly.
        float lanczos2(float d2)
        {
            float inside = min(d2 - 4.0, 0.0);
            return (d2 - 1.0) * (inside * inside * inside);
        }
        // The rows and columns of the four by four block, clamped to the image once rather than for every tap.
        ivec4 xs;
        ivec4 ys;
        #ifdef SHARPENED_SOURCE
        // The anti-aliasing's 8-bit image holds nothing outside 0..1: twelve clamps a pixel saved. It is sampled
        // nearest here, at texel centres, which gives each texel as a fetch would for less on a software rasteriser;
        // its clamping to the edge clamps the rows and columns.
        vec2 origin;
        vec4 at(int x, int y) { return texture(_MainTex, origin + vec2(x, y) * _MainTex_TexelSize.xy); }
        #else
        vec4 at(int x, int y) { return clamp(texelFetch(_MainTex, ivec2(xs[x], ys[y]), 0), 0.0, 1.0); }
        #endif
        // Each tap's offset from the sampled point, in the kernel's frame: "across" and "along" the edge (the latter
        // already stretched). A step of one texel right or up moves it by a fixed amount, so each tap is its
        // neighbour's offset plus one step.
        vec4 acc;
        void weigh(vec3 colour, vec2 offset)
        {
            float w = lanczos2(dot(offset, offset));
            acc += vec4(colour * w, w);
        }
        void main()
        {
            ivec2 size = textureSize(_MainTex, 0);
            vec2 source = vUv * vec2(size) - 0.5;
            ivec2 base = ivec2(floor(source));
            vec2 fraction = source - vec2(base);
            ivec2 last = size - 1;
        #ifdef SHARPENED_SOURCE
            // The centre of the texel left of and below the base texel, at(0, 0).
            origin = (vec2(base) - 0.5) * _MainTex_TexelSize.xy;
        #else
            xs = clamp(base.xxxx + ivec4(-1, 0, 1, 2), ivec4(0), last.xxxx);
            ys = clamp(base.yyyy + ivec4(-1, 0, 1, 2), ivec4(0), last.yyyy);
        #endif
            // Indexed as at(column, row) with 1 the base texel: the four nearest and the eight that border them;
            // the far corners of the four by four block would add little weight for a third more reads.
            vec4 t00 = at(1, 1), t10 = at(2, 1), t01 = at(1, 2), t11 = at(2, 2);
            vec3 b0m = at(1, 0).rgb, b1m = at(2, 0).rgb, bm0 = at(0, 1).rgb, b20 = at(3, 1).rgb;
            vec3 bm1 = at(0, 2).rgb, b21 = at(3, 2).rgb, b02 = at(1, 3).rgb, b12 = at(2, 3).rgb;
        #ifdef SHARPENED_SOURCE
            vec3 c00 = t00.rgb, c10 = t10.rgb, c01 = t01.rgb, c11 = t11.rgb;
            float l00 = t00.a, l10 = t10.a, l01 = t01.a, l11 = t11.a;
        #else
            vec3 c00 = sharpened(t00.rgb, t01.rgb, bm0, t10.rgb, b0m);
            vec3 c10 = sharpened(t10.rgb, t11.rgb, t00.rgb, b20, b1m);
            vec3 c01 = sharpened(t01.rgb, b02, bm1, t11.rgb, t00.rgb);
            vec3 c11 = sharpened(t11.rgb, b12, t01.rgb, b21, t10.rgb);
            float l00 = luma(c00), l10 = luma(c10), l01 = luma(c01), l11 = luma(c11);
        #endif

            vec2 gradient = vec2(l10 - l00 + l11 - l01, l01 - l00 + l11 - l10);
            float strength = length(gradient);
            vec2 across = strength > 1e-5 ? gradient / strength : vec2(1.0, 0.0);
            float stretch = 1.0 / (1.0 + 1.5 * clamp(strength * 2.0, 0.0, 1.0));
            vec2 along = vec2(-across.y, across.x) * stretch;
            vec2 right = vec2(across.x, along.x);
            vec2 up = vec2(across.y, along.y);

            vec2 o00 = -vec2(dot(fraction, across), dot(fraction, along));
            vec2 o10 = o00 + right, om0 = o00 - right, o20 = o10 + right;
            vec2 o01 = o00 + up, o11 = o10 + up, om1 = om0 + up, o21 = o20 + up;
            acc = vec4(0.0);
            weigh(c00, o00);
            weigh(c10, o10);
            weigh(c01, o01);
            weigh(c11, o11);
            weigh(b0m, o00 - up);
            weigh(b1m, o10 - up);
            weigh(bm0, om0);
            weigh(b20, o20);
            weigh(bm1, om1);
            weigh(b21, o21);
            weigh(b02, o01 + up);
            weigh(b12, o11 + up);
            // The twelve weights sum to well above zero at any fraction, slope and stretch; the guard, scaled with
            // the kernel, only keeps a division by zero out.
            vec3 result = acc.rgb * (1.0 / max(acc.a, 64e-4));
            vec3 lo = min(min(c00, c10), min(c01, c11));
            vec3 hi = max(max(c00, c10), max(c01, c11));
            fragColor = vec4(clamp(result, lo, hi), 1.0);
        }
        """;

    /// <summary>One direction of a nine-tap Gaussian blur (five bilinear fetches).</summary>
    public const string Blur = """
        uniform vec4 _Direction; // xy step in texels
        void main()
        {
            vec2 step = _Direction.xy * _MainTex_TexelSize.xy;
            vec3 sum = texture(_MainTex, vUv).rgb * 0.2270270270;
            sum += (texture(_MainTex, vUv + step * 1.3846153846).rgb + texture(_MainTex, vUv - step * 1.3846153846).rgb) * 0.3162162162;
            sum += (texture(_MainTex, vUv + step * 3.2307692308).rgb + texture(_MainTex, vUv - step * 3.2307692308).rgb) * 0.0702702703;
            fragColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>The blurred world inside one rounded rectangle, with a soft one-pixel rim, by its opacity.</summary>
    public const string Glass = """
        uniform vec4 _Rect;   // x, y (top-left, pixels), width, height
        uniform vec4 _Shape;  // x radius, y opacity, z screen height
        void main()
        {
            vec2 pixel = vec2(gl_FragCoord.x, _Shape.z - gl_FragCoord.y);
            vec2 halfSize = _Rect.zw * 0.5;
            float radius = min(_Shape.x, min(halfSize.x, halfSize.y));
            vec2 q = abs(pixel - (_Rect.xy + halfSize)) - halfSize + radius;
            float distance = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float coverage = clamp(0.5 - distance, 0.0, 1.0) * _Shape.y;
            fragColor = vec4(texture(_MainTex, vUv).rgb, coverage);
        }
        """;

    /// <summary>
    /// The interface layer, painted with its first row at the top and premultiplied. A layer of the screen's own
    /// size is sampled nearest (see <see cref="PostProcessing"/>), each pixel reading its own texel: a filtered read
    /// would give the same at several times the cost, and a texel fetch at somewhat more.
    /// </summary>
    public const string Interface = """
        void main()
        {
            fragColor = texture(_MainTex, vec2(vUv.x, 1.0 - vUv.y));
        }
        """;

    /// <summary>
    /// One interface sprite, premultiplied, placed by its rectangle and faded by its opacity. A sprite lies on whole
    /// pixels at its own size, and the scissor keeps every pixel inside it, so each reads its own texel. (Sampled
    /// nearest instead, as the layer is, a sprite's few pixels cost a little more.)
    /// </summary>
    public const string InterfaceSprite = """
        uniform vec4 _Rect;   // x, y (top-left, pixels), width, height
        uniform vec4 _Shape;  // x opacity, z screen height
        void main()
        {
            vec2 pixel = vec2(gl_FragCoord.x, _Shape.z - gl_FragCoord.y);
            fragColor = texelFetch(_MainTex, ivec2(pixel - _Rect.xy), 0) * _Shape.x;
        }
        """;
}
