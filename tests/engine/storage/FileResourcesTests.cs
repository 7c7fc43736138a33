/*
 * Checks that file resources are readable by plain relative paths below a root folder and that
 * whatever leads elsewhere counts as missing. xUnit makes a new instance for each test, so the
 * constructor lays out a fresh temporary tree every time and Dispose removes it.
 */
using Halvorn.Engine.Storage;

namespace Halvorn.Engine.Tests.Storage;

public sealed class FileResourcesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("host-assets-").FullName;
    private readonly FileResources resources;

    public FileResourcesTests()
    {
        // The leading U+FEFF ends up in the file as a byte order mark, which ReadText must strip.
        Write("assets/UI/kit.uss", "\uFEFF.k-button { }");
        // Written before "a.uss", so that the order in the listing cannot simply come from the
        // order of creation.
        Write("assets/UI/parts/b.uss", "b");
        Write("assets/UI/parts/a.uss", "a");
        Write("assets/server.txt", "https://play.example");
        // This file lies beside the root, not in it. It really exists, so a path that climbs out
        // would find it.
        Write("secret.txt", "outside");
        resources = new FileResources(Path.Combine(folder, "assets"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Resources_are_read_by_path_and_folders_list_their_files_in_order()
    {
        Assert.Equal(".k-button { }", resources.ReadText("UI/kit.uss"));
        Assert.Equal("https://play.example", resources.ReadText("server.txt"));
        Assert.True(resources.Exists("UI/kit.uss"));
        // A folder is not a resource, though it can be listed.
        Assert.False(resources.Exists("UI"));
        Assert.Null(resources.ReadBytes("UI/missing.uss"));
        Assert.Equal(["UI/parts/a.uss", "UI/parts/b.uss"], resources.List("UI/parts"));
        Assert.Equal(["UI/parts/a.uss", "UI/parts/b.uss"], resources.List("UI/parts/"));
        // Listing is not recursive: the files in "UI/parts" are left out. The empty name lists the
        // root itself but does not exist as a resource.
        Assert.Equal(["UI/kit.uss"], resources.List("UI"));
        Assert.Empty(resources.List("Nowhere"));
        Assert.Equal(["server.txt"], resources.List(""));
        Assert.False(resources.Exists(""));
    }

    /// <summary>
    /// Several of these spell the existing "UI/kit.uss" in another way, with a dot, a doubled slash
    /// or a backslash. They are refused for their form, not because nothing is there. The NUL
    /// character must give a plain miss too, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("UI/../../secret.txt")]
    [InlineData("UI/./kit.uss")]
    [InlineData("UI\\kit.uss")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("c:secret.txt")]
    [InlineData("UI//kit.uss")]
    [InlineData("UI/kit.uss\0.png")]
    public void A_name_that_is_not_a_plain_path_inside_the_root_counts_as_missing(string name)
    {
        Assert.False(resources.Exists(name));
        Assert.Null(resources.ReadText(name));
        Assert.Empty(resources.List(name));
    }

    [Fact]
    public void A_link_that_leads_out_of_the_root_counts_as_missing()
    {
        File.CreateSymbolicLink(Path.Combine(folder, "assets", "escape.txt"), Path.Combine(folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(folder, "assets", "outside"), folder);
        // Links as such are allowed: this one stays inside the root, so it is read and listed like
        // an ordinary file.
        File.CreateSymbolicLink(Path.Combine(folder, "assets", "UI", "alias.uss"), Path.Combine(folder, "assets", "UI", "kit.uss"));

        Assert.Null(resources.ReadText("escape.txt"));
        Assert.Null(resources.ReadText("outside/secret.txt"));
        Assert.Empty(resources.List("outside"));
        // The escaping link has to be absent from the listing as well, so that listed names can
        // also be read.
        Assert.Equal(["server.txt"], resources.List(""));
        Assert.Equal(".k-button { }", resources.ReadText("UI/alias.uss"));
        Assert.Equal(["UI/alias.uss", "UI/kit.uss"], resources.List("UI"));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
