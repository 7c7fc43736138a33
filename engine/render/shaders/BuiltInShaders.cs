namespace Halvorn.Engine.Render;

/// <summary>The engine's own shader stages: sprite drawing and the two shared vertex stages.</summary>
internal static class BuiltInShaders
{
    public const string SpriteVertex = """
        #version 330 core
        in vec2 aPosition;
        in vec2 aUv;
        in vec4 aColor;
        uniform mat4 uViewProjection;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vUv = aUv;
            vColor = aColor;
            gl_Position = uViewProjection * vec4(aPosition, 0.0, 1.0);
        }
        """;

    /// <summary>One triangle over the whole viewport, from the vertex index alone.</summary>
    public const string FullScreenVertex = """
        #version 330 core
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vUv = corner;
            vColor = vec4(1.0);
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string SpriteFragment = """
        uniform vec4 _Color;
        void main()
        {
            fragColor = texture(_MainTex, vUv) * vColor * _Color;
        }
        """;

    /// <summary>A plain copy; the source's filter decides between point and bilinear.</summary>
    public const string Copy = """
        void main()
        {
            fragColor = vec4(texture(_MainTex, vUv).rgb, 1.0);
        }
        """;
}
