// Sprites of the world: the sprite's texture tinted by the sprite's colour and by the material's "_Color",
// blended over what lies below by its alpha. Art textures hold straight alpha.
#pragma blend alpha
uniform vec4 _Color;

void main()
{
    fragColor = texture(_MainTex, vUv) * vColor * _Color;
}
