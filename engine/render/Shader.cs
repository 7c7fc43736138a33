using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// A fragment program for sprites and full-screen passes. The source is GLSL 3.30 without its version line; it
/// reads <c>vUv</c> and <c>vColor</c>, samples <c>_MainTex</c> and writes <c>fragColor</c>. The engine links it
/// once with its sprite vertex stage and once with its full-screen stage, each when first needed.
/// </summary>
public sealed class Shader : IDisposable
{
    private const string Header = """
        #version 330 core
        in vec2 vUv;
        in vec4 vColor;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;

        """;

    // The vertex stage of a shader with one of its own: the same source, compiled with VERTEX defined.
    private const string VertexHeader = """
        #version 330 core
        #define VERTEX
        out vec2 vUv;
        out vec4 vColor;
        uniform mat4 uViewProjection;
        uniform vec2 uTargetSize;

        """;

    private readonly GraphicsDevice device;
    private readonly string fragmentSource;
    private readonly List<Variant> variants = [];
    private Program? sprite;
    private Program? fullScreen;
    private Program? field;

    public Shader(GraphicsDevice device, string name, string fragmentSource, BlendMode blend = BlendMode.Alpha, bool ownVertexStage = false)
    {
        this.device = device;
        this.fragmentSource = fragmentSource;
        Name = name;
        Blend = blend;
        HasVertexStage = ownVertexStage;
    }

    public string Name { get; }

    /// <summary>The blending that materials of this shader start with.</summary>
    public BlendMode Blend { get; }

    /// <summary>Whether the source holds a vertex stage of its own, for a <see cref="Scene.QuadField"/>.</summary>
    public bool HasVertexStage { get; }

    /// <summary>
    /// Reads a shader resource: its source, with an optional line "#pragma blend additive" (or alpha, premultiplied,
    /// opaque) that chooses the blending, and an optional line "#pragma vertex": the source then also serves as the
    /// vertex stage of a <see cref="Scene.QuadField"/>, compiled with VERTEX defined (its fragment parts under
    /// "#ifndef VERTEX"). A shader that does not build is reported through
    /// <see cref="GraphicsDevice.ShaderFailed"/> when first drawn, and draws nothing.
    /// </summary>
    public static Shader FromSource(GraphicsDevice device, string name, string source)
    {
        var blend = BlendMode.Alpha;
        var ownVertexStage = false;
        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.StartsWith("#pragma blend ", StringComparison.Ordinal))
            {
                // An unknown blending keeps the default, as a line the engine does not understand.
                if (Enum.TryParse<BlendMode>(line["#pragma blend ".Length..].Trim(), ignoreCase: true, out var chosen))
                {
                    blend = chosen;
                }

                lines[i] = string.Empty;
            }
            else if (line == "#pragma vertex")
            {
                ownVertexStage = true;
                lines[i] = string.Empty;
            }
        }

        return new Shader(device, name, string.Join('\n', lines), blend, ownVertexStage);
    }

    /// <summary>Why the shader could not be built for the device; null while it builds or has not been tried.</summary>
    /// <remarks>A shader that fails draws nothing from then on, and the device reports it once.</remarks>
    public string? Error { get; private set; }

    /// <summary>
    /// Makes the sprite program current, built with the given "#define" lines (a material's keywords); null when the
    /// shader does not build.
    /// </summary>
    internal Program? BindForSprites(GraphicsDevice graphics, string defines = "") =>
        defines.Length == 0
            ? Bind(graphics, ref sprite, BuiltInShaders.SpriteVertex, defines)
            : Bind(graphics, ref VariantOf(defines).Sprite, BuiltInShaders.SpriteVertex, defines);

    /// <summary>Makes the full-screen program current, as <see cref="BindForSprites"/> does the sprite program.</summary>
    internal Program? BindForFullScreen(GraphicsDevice graphics, string defines = "") =>
        defines.Length == 0
            ? Bind(graphics, ref fullScreen, BuiltInShaders.FullScreenVertex, defines)
            : Bind(graphics, ref VariantOf(defines).FullScreen, BuiltInShaders.FullScreenVertex, defines);

    /// <summary>
    /// Makes the program of the shader's own vertex stage current, for a quad field; null when the shader has no
    /// vertex stage or does not build.
    /// </summary>
    internal Program? BindForQuadField(GraphicsDevice graphics, string defines = "")
    {
        if (!HasVertexStage)
        {
            return null;
        }

        ref var program = ref defines.Length == 0 ? ref field : ref VariantOf(defines).Field;
        if (program is not null)
        {
            graphics.Gl.UseProgram(program.Handle);
            return program;
        }

        return Bind(graphics, ref program, VertexHeader + defines + "#line 1\n" + fragmentSource, defines);
    }

    // A shader has a handful of variants at most, so a walk of the list beats a dictionary and allocates nothing.
    private Variant VariantOf(string defines)
    {
        foreach (var variant in variants)
        {
            if (string.Equals(variant.Defines, defines, StringComparison.Ordinal))
            {
                return variant;
            }
        }

        var made = new Variant(defines);
        variants.Add(made);
        return made;
    }

    private Program? Bind(GraphicsDevice graphics, ref Program? program, string vertexSource, string defines)
    {
        if (program is null)
        {
            if (Error is not null)
            {
                return null;
            }

            try
            {
                program = new Program(graphics, Name, vertexSource, Header + defines + "#line 1\n" + fragmentSource);
            }
            catch (ShaderBuildException e)
            {
                Error = e.Message;
                graphics.ReportShaderError(this, e.Message);
                return null;
            }
        }

        graphics.Gl.UseProgram(program.Handle);
        return program;
    }

    public void Dispose()
    {
        sprite?.Dispose();
        fullScreen?.Dispose();
        field?.Dispose();
        sprite = null;
        fullScreen = null;
        field = null;
        foreach (var variant in variants)
        {
            variant.Sprite?.Dispose();
            variant.FullScreen?.Dispose();
            variant.Field?.Dispose();
        }

        variants.Clear();
        _ = device;
    }

    /// <summary>The programs of one set of keywords.</summary>
    private sealed class Variant(string defines)
    {
        public string Defines { get; } = defines;

        public Program? Sprite;

        public Program? FullScreen;

        public Program? Field;
    }

    /// <summary>One linked GL program with its uniform locations looked up once per property.</summary>
    internal sealed class Program : IDisposable
    {
        private readonly GraphicsDevice device;
        private int[] locations = [];

        public Program(GraphicsDevice device, string name, string vertexSource, string fragmentSource)
        {
            this.device = device;
            var gl = device.Gl;
            var vertex = Compile(gl, ShaderType.VertexShader, vertexSource, name);
            uint fragment;
            try
            {
                fragment = Compile(gl, ShaderType.FragmentShader, fragmentSource, name);
            }
            catch (ShaderBuildException)
            {
                gl.DeleteShader(vertex);
                throw;
            }

            Handle = gl.CreateProgram();
            gl.AttachShader(Handle, vertex);
            gl.AttachShader(Handle, fragment);
            gl.BindAttribLocation(Handle, 0, "aPosition");
            gl.BindAttribLocation(Handle, 1, "aUv");
            gl.BindAttribLocation(Handle, 2, "aColor");
            gl.LinkProgram(Handle);
            gl.DeleteShader(vertex);
            gl.DeleteShader(fragment);
            gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out var linked);
            if (linked == 0)
            {
                var log = gl.GetProgramInfoLog(Handle);
                gl.DeleteProgram(Handle);
                throw new ShaderBuildException($"Shader '{name}' does not link: {log}");
            }

            device.Created();
            gl.UseProgram(Handle);
            gl.Uniform1(gl.GetUniformLocation(Handle, "_MainTex"), 0);
            ViewProjection = gl.GetUniformLocation(Handle, "uViewProjection");
            TargetSize = gl.GetUniformLocation(Handle, "uTargetSize");
        }

        public uint Handle { get; }

        public int ViewProjection { get; }

        public int TargetSize { get; }

        /// <summary>The uniform location of a property, -1 when the program does not use it.</summary>
        public int Location(ShaderProperty property)
        {
            if (property.Id >= locations.Length)
            {
                var grown = new int[Math.Max(property.Id + 1, locations.Length * 2)];
                grown.AsSpan().Fill(int.MinValue);
                locations.CopyTo(grown, 0);
                locations = grown;
            }

            var location = locations[property.Id];
            if (location == int.MinValue)
            {
                location = device.Gl.GetUniformLocation(Handle, property.Name);
                locations[property.Id] = location;
            }

            return location;
        }

        public void Dispose()
        {
            device.Gl.DeleteProgram(Handle);
            device.Deleted();
        }

        private static uint Compile(GL gl, ShaderType type, string source, string name)
        {
            var shader = gl.CreateShader(type);
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
            if (compiled == 0)
            {
                var log = gl.GetShaderInfoLog(shader);
                gl.DeleteShader(shader);
                throw new ShaderBuildException($"Shader '{name}' ({type}) does not compile: {log}");
            }

            return shader;
        }
    }
}

/// <summary>A shader's source that the driver refused.</summary>
internal sealed class ShaderBuildException(string message) : Exception(message);

/// <summary>A shader property name, interned once so that setting it each frame costs no lookup by text.</summary>
public readonly record struct ShaderProperty
{
    private static readonly Dictionary<string, ShaderProperty> known = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    private ShaderProperty(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }

    public string Name { get; }

    public static ShaderProperty Of(string name)
    {
        lock (gate)
        {
            if (!known.TryGetValue(name, out var property))
            {
                property = new ShaderProperty(known.Count, name);
                known.Add(name, property);
            }

            return property;
        }
    }
}
