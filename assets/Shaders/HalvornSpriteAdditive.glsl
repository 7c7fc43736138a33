// Light in the world: glows, beams, trails and energy. The tinted texel, weighted by its alpha, is added to what
// lies below. "_Color" may exceed 1, so that these sprites outshine white in the float image and bloom.
#pragma blend additive
uniform vec4 _Color;

void main()
{
    vec4 texel = texture(_MainTex, vUv) * vColor * _Color;
    fragColor = vec4(max(texel.rgb, vec3(0.0)), clamp(texel.a, 0.0, 1.0));
}
