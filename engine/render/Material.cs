using System.Numerics;
using Silk.NET.OpenGL;

namespace Halvorn.Engine.Render;

/// <summary>
/// A shader with its property values and blending. Sprites of one material and one texture draw in one batch.
/// </summary>
public sealed class Material
{
    public static readonly ShaderProperty ColorProperty = ShaderProperty.Of("_Color");
    public static readonly ShaderProperty MainTexProperty = ShaderProperty.Of("_MainTex");

    private readonly List<Entry> entries = [];
    private readonly List<string> keywords = [];

    public Material(Shader shader)
    {
        Shader = shader;
        Blend = shader.Blend;
    }

    /// <summary>A copy whose property values can change apart from the original's.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Blend = source.Blend;
        MainTexture = source.MainTexture;
        entries.AddRange(source.entries);
        keywords.AddRange(source.keywords);
        Defines = source.Defines;
    }

    public Shader Shader { get; }

    public BlendMode Blend { get; set; }

    /// <summary>The texture of trails, particles and full-screen passes; sprites draw their own sprite's texture.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>"_Color": multiplies every colour drawn with the material; may exceed 1.</summary>
    public Color Color
    {
        get => TryGet(ColorProperty, out var value) ? new Color(value.X, value.Y, value.Z, value.W) : Color.White;
        set => SetVector(ColorProperty, new Vector4(value.R, value.G, value.B, value.A));
    }

    /// <summary>The "#define" line of every keyword that is on, in name order: what picks the shader's variant.</summary>
    internal string Defines { get; private set; } = string.Empty;

    /// <summary>
    /// Switches a keyword of the shader on or off: the shader is built once for each set of keywords in use, with a
    /// "#define" of each, so that a variant leaves out what it never draws. Setting a keyword as it stands costs nothing.
    /// </summary>
    public void SetKeyword(string keyword, bool on)
    {
        if (keywords.Contains(keyword) == on)
        {
            return;
        }

        if (on)
        {
            keywords.Add(keyword);
            keywords.Sort(StringComparer.Ordinal);
        }
        else
        {
            keywords.Remove(keyword);
        }

        Defines = string.Concat(keywords.Select(name => "#define " + name + "\n"));
    }

    public bool IsKeywordOn(string keyword) => keywords.Contains(keyword);

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Of(name), value);

    public void SetFloat(ShaderProperty property, float value) => Set(property, new Vector4(value, 0, 0, 0), null, Kind.Float);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.Of(name), value);

    public void SetVector(ShaderProperty property, Vector4 value) => Set(property, value, null, Kind.Vector);

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.Of(name), texture);

    public void SetTexture(ShaderProperty property, Texture? texture)
    {
        if (property == MainTexProperty)
        {
            MainTexture = texture;
            return;
        }

        Set(property, default, texture, Kind.Texture);
    }

    public float GetFloat(ShaderProperty property) => TryGet(property, out var value) ? value.X : 0f;

    public Vector4 GetVector(ShaderProperty property) => TryGet(property, out var value) ? value : default;

    private bool TryGet(ShaderProperty property, out Vector4 value)
    {
        foreach (var entry in entries)
        {
            if (entry.Property == property)
            {
                value = entry.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    private void Set(ShaderProperty property, Vector4 value, Texture? texture, Kind kind)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Property == property)
            {
                entries[i] = new Entry(property, kind, value, texture);
                return;
            }
        }

        entries.Add(new Entry(property, kind, value, texture));
    }

    /// <summary>Sets the bound program's uniforms, with <paramref name="mainTexture"/> on unit 0.</summary>
    internal void Apply(GraphicsDevice device, Shader.Program program, Texture? mainTexture)
    {
        var gl = device.Gl;
        (mainTexture ?? MainTexture ?? device.WhiteTexture).Bind(device, 0);
        var texelSize = program.Location(texelSizeProperty);
        if (texelSize >= 0)
        {
            var texture = mainTexture ?? MainTexture ?? device.WhiteTexture;
            gl.Uniform4(texelSize, 1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height);
        }

        var colorSet = false;
        var unit = 1;
        foreach (var entry in entries)
        {
            var location = program.Location(entry.Property);
            colorSet |= entry.Property == ColorProperty;
            if (location < 0)
            {
                continue;
            }

            switch (entry.Kind)
            {
                case Kind.Float:
                    gl.Uniform1(location, entry.Value.X);
                    break;
                case Kind.Vector:
                    gl.Uniform4(location, entry.Value.X, entry.Value.Y, entry.Value.Z, entry.Value.W);
                    break;
                case Kind.Texture:
                    (entry.Texture ?? device.WhiteTexture).Bind(device, unit);
                    gl.Uniform1(location, unit);
                    unit++;
                    break;
            }
        }

        if (!colorSet)
        {
            var location = program.Location(ColorProperty);
            if (location >= 0)
            {
                gl.Uniform4(location, 1f, 1f, 1f, 1f);
            }
        }

        gl.ActiveTexture(TextureUnit.Texture0);
    }

    private static readonly ShaderProperty texelSizeProperty = ShaderProperty.Of("_MainTex_TexelSize");

    private enum Kind
    {
        Float,
        Vector,
        Texture,
    }

    private readonly record struct Entry(ShaderProperty Property, Kind Kind, Vector4 Value, Texture? Texture);
}
