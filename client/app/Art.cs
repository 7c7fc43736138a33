namespace Halvorn.Client.App;

/// <summary>Names of icons and world art as the code uses them.</summary>
/// <remarks>
/// Every icon or art name that appears in the code is written through <see cref="Icon"/> or <see cref="World"/>, so
/// that the content check can find it and demand its file: "Icons/&lt;name&gt;.svg" or "World/&lt;name&gt;.svg".
/// </remarks>
public static class Art
{
    /// <summary>An icon name, drawn from "Icons/&lt;name&gt;.svg".</summary>
    public static string Icon(string name) => name;

    /// <summary>A world art name, drawn from "World/&lt;name&gt;.svg".</summary>
    public static string World(string name) => name;

    public static string IconPath(string name) => "Icons/" + name + ".svg";

    public static string WorldPath(string name) => "World/" + name + ".svg";

    /// <summary>A shader's source, "Shaders/&lt;name&gt;.glsl": GLSL 3.30 as <c>Shader.FromSource</c> reads it.</summary>
    public static string ShaderPath(string name) => "Shaders/" + name + ".glsl";
}
