/*
 * Checks which strings ContentLoader takes as keys and that a key cannot lead out of the content
 * folder. One group of tests works on the text of the key: refused forms, accepted forms and how a
 * key is quoted in messages. The last test works on the disk, where a well-formed key may still
 * meet a symbolic link. Both kinds of refusal end in the same error, InvalidKey.
 */
namespace Engine.Tests.Content;

public class ContentKeyTests
{
    /// <summary>
    /// Covers steps up or in place with dots, absolute and drive paths, backslashes, empty
    /// segments, a file extension, spaces and control characters, letters beyond ASCII, and a name
    /// one character over the limit. Several would reach the fixture's secret file if simply joined
    /// to the folder.
    /// </summary>
    public static TheoryData<string> RefusedKeys => new()
    {
        "",
        "../secret",
        "../content/../secret",
        "levels/../../secret",
        "./secret",
        "a/./b",
        "a/..",
        "..",
        "/etc/passwd",
        "/secret",
        "C:/secret",
        "a\\..\\..\\secret",
        "a\\b",
        "a//b",
        "a/",
        "secret.json",
        "a b",
        "a:b",
        "~/secret",
        "a\nb",
        "a\0b",
        "café",
        "日本",
        new string('a', ContentKey.MaxLength + 1),
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void Refused_keys_fail_naming_the_key_and_open_nothing(string key)
    {
        using var fx = new ContentFixture();
        using var host = fx.Start();

        var asset = ContentLoader.LoadAssetAsync<Record>(key);
        var scene = ContentLoader.LoadSceneAsync(key, activateOnLoad: false);
        host.Step(2);

        // Asset and scene loads share the base type, so both are held to the same rules.
        foreach (ContentOperation op in new ContentOperation[] { asset, scene })
        {
            Assert.True(op.IsDone);
            Assert.Equal(ContentErrorKind.InvalidKey, op.Error!.Kind);
            Assert.Equal(key, op.Error.Key);
            // The message carries the quoted form, since the raw key may hold a line break or a
            // zero character.
            Assert.Contains(ContentKey.Quote(key), op.Error.Message);
        }
        // The synchronous call has no operation to keep the error in, so it throws it directly.
        var thrown = Assert.Throws<ContentLoadException>(() => ContentLoader.LoadAsset<Record>(key));
        Assert.Equal(ContentErrorKind.InvalidKey, thrown.Kind);
        Assert.Null(scene.Scene);
    }

    [Fact]
    public void Quoted_keys_escape_control_characters_for_the_log()
    {
        Assert.Equal("'a\\u000ab'", ContentKey.Quote("a\nb"));
        Assert.Equal("(none)", ContentKey.Quote(null));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("SceneData")]
    [InlineData("levels/level-01_b")]
    [InlineData("x/y/z/0")]
    public void Relative_names_of_letters_digits_dash_underscore_and_slash_are_keys(string key)
        => Assert.True(ContentKey.IsValid(key, out _));

    [Fact]
    public void Symbolic_links_that_lead_outside_are_refused_and_links_inside_are_followed()
    {
        using var fx = new ContentFixture();
        fx.Write("real.json", """{ "name": "inside" }""");
        try
        {
            // Four cases: a file link and a folder link leading outside, a link to a file inside,
            // and a link to an outside path that does not exist.
            File.CreateSymbolicLink(Path.Combine(fx.Folder, "escape.json"), Path.Combine(fx.Root, "secret.json"));
            Directory.CreateSymbolicLink(Path.Combine(fx.Folder, "door"), Path.Combine(fx.Root, "outside"));
            File.CreateSymbolicLink(Path.Combine(fx.Folder, "alias.json"), Path.Combine(fx.Folder, "real.json"));
            File.CreateSymbolicLink(Path.Combine(fx.Folder, "dangling.json"), Path.Combine(fx.Root, "nothing-here.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return; // this machine cannot make links; the lexical checks above still hold
        }
        fx.Write("swap.json", """{ "name": "inside" }""");
        using var host = fx.Start();

        // Asked for while it is a plain file, swapped for a link before the loader reads it.
        var swapped = ContentLoader.LoadAssetAsync<Record>("swap");
        // The load has been asked for but no frame has run, so a check made only at the time of
        // the request would miss the swap.
        File.Delete(Path.Combine(fx.Folder, "swap.json"));
        File.CreateSymbolicLink(Path.Combine(fx.Folder, "swap.json"), Path.Combine(fx.Root, "secret.json"));
        host.Step();
        Assert.Equal(ContentErrorKind.InvalidKey, swapped.Error!.Kind);

        // "dangling" must give InvalidKey and not NotFound: where the link leads decides, not
        // whether anything is there.
        foreach (var key in new[] { "escape", "door/secret", "dangling" })
        {
            var e = Assert.Throws<ContentLoadException>(() => ContentLoader.LoadAsset<Record>(key));
            Assert.Equal(ContentErrorKind.InvalidKey, e.Kind);
            Assert.Contains($"'{key}'", e.Message);
        }
        // Shows that links as such are not banned, as this one stays inside the folder and gives
        // the content of real.json.
        Assert.Equal("inside", ContentLoader.LoadAsset<Record>("alias").name);
    }
}
