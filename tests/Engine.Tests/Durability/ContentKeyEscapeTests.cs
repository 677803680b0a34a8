/*
 * Runs a table of hostile or malformed keys through ContentKey.IsValid and then through two loader
 * entry points, which must agree with it. The entry points report a refusal differently: LoadAsset
 * throws at the call, while LoadSceneAsync returns an operation that carries the error. A second
 * theory guards the opposite mistake, refusing ordinary names that merely resemble reserved device
 * names.
 */
using Engine.Tests.Content;

namespace Engine.Tests.Durability;

/// <summary>
/// Every spelling of a way out of the content folder that a key could try, on any platform the
/// game ships for: each is refused by the key rules and by the loader, naming the key safely, and
/// nothing outside the folder is read.
/// </summary>
public class ContentKeyEscapeTests
{
    /// <summary>
    /// Pairs a readable label with the key, since many keys hold characters that do not show in a
    /// test report. The rules judge the spelling, not where the path ends up: "a/b/../../../secret"
    /// goes two folders down and three up, so it leaves the root, yet "outside/.." resolves to the
    /// root itself and is refused too. Reserved names count in either case and in any segment, as
    /// "levels/nul" and "aux/secret" show.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "parent", ".." },
        { "parent first", "../secret" },
        { "parent deep", "a/b/../../../secret" },
        { "parent last", "outside/.." },
        { "current folder", "./secret" },
        { "encoded dots", "%2e%2e/secret" },
        { "encoded dots upper", "%2E%2E%2Fsecret" },
        { "encoded slash", "..%2fsecret" },
        { "double encoded", "%252e%252e%252fsecret" },
        { "overlong UTF-8 dots", "%c0%ae%c0%ae/secret" },
        { "backslash parent", "..\\secret" },
        { "backslash inside", "a\\..\\..\\secret" },
        { "leading backslash", "\\secret" },
        { "absolute", "/etc/passwd" },
        { "absolute outside", "/tmp/secret" },
        { "drive letter", "C:/secret" },
        { "drive relative", "C:secret" },
        { "drive backslash", "c:\\secret" },
        { "UNC", "\\\\server\\share\\secret" },
        { "UNC forward", "//server/share/secret" },
        { "device path", "\\\\?\\C:\\secret" },
        { "home", "~" },
        { "home folder", "~/secret" },
        { "other home", "~root/secret" },
        { "trailing dot", "secret." },
        { "trailing dots", "outside..." },
        { "trailing space", "secret " },
        { "leading space", " secret" },
        { "dot then space", "outside/. " },
        { "alternate stream", "secret::$DATA" },
        { "device name", "CON" },
        { "device name lower", "levels/nul" },
        { "device name numbered", "com1" },
        { "device name with folder", "aux/secret" },
        { "one dot leader", "\u2024\u2024/secret" },
        { "two dot leader", "\u2025/secret" },
        { "fullwidth stop", "\uFF0E\uFF0E/secret" },
        { "small full stop", "\uFE52\uFE52/secret" },
        { "division slash", "a\u2215..\u2215secret" },
        { "fraction slash", "\u2044secret" },
        { "fullwidth solidus", "\uFF0Fsecret" },
        { "fullwidth backslash", "\uFF3Csecret" },
        { "fullwidth letters", "\uFF53\uFF45\uFF43\uFF52\uFF45\uFF54" },
        { "combining dot", "secret\u0307" },
        { "zero width space", "sec\u200Bret" },
        { "right-to-left mark", "\u202Eterces" },
        { "NUL", "secret\0" },
        { "NUL then dots", "a\0/../../secret" },
        { "control character", "sec\u0001ret" },
        { "newline", "secret\n" },
        { "just over the length", new string('a', ContentKey.MaxLength + 1) },
        { "very long", new string('a', 100_000) },
        { "very long climb", string.Concat(Enumerable.Repeat("../", 5_000)) + "secret" },
        { "lone surrogate", "secret\uD800" },
        { "empty", "" },
        { "empty segment", "a//secret" },
        { "trailing slash", "outside/" },
    };

    [Theory, MemberData(nameof(Escapes))]
    public void A_key_that_could_leave_the_content_folder_is_refused(string what, string key)
    {
        // The label is the failure message, so a key that slips through is identified by its kind.
        Assert.False(ContentKey.IsValid(key, out var reason), what);
        Assert.False(string.IsNullOrEmpty(reason));

        using var fx = new ContentFixture();
        using var host = fx.Start();
        var e = Assert.Throws<ContentLoadException>(() => ContentLoader.LoadAsset<Content.Record>(key));
        Assert.Equal(ContentErrorKind.InvalidKey, e.Kind);
        // The exception keeps the key exactly as it was asked for, control characters included;
        // only the message text is escaped and shortened.
        Assert.Equal(key, e.Key);
        // The message quotes the key escaped and cut, so the log gets no raw control character or megabyte line.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        // Allows 400 characters for wording and escapes beyond the key limit, so the message
        // cannot grow with the key, as it would if the 5,000-fold "../" were quoted whole.
        Assert.True(e.Message.Length < ContentKey.MaxLength + 400, what);

        // This call must not throw. The refusal is read from the operation after stepping, and the
        // null Scene shows that no scene was left on it.
        var scene = ContentLoader.LoadSceneAsync(key, activateOnLoad: false);
        host.Step(2);
        Assert.Equal(ContentErrorKind.InvalidKey, scene.Error!.Kind);
        Assert.Null(scene.Scene);
    }

    /// <summary>
    /// Device names must be matched against a whole segment, not a prefix: "com1" is refused above,
    /// but "com10" is not, and "console" and "nul_table" only begin with a reserved name.
    /// </summary>
    [Theory]
    [InlineData("console")]
    [InlineData("levels/com10")]
    [InlineData("nul_table")]
    [InlineData("levels/level-01")]
    public void Names_that_only_look_like_devices_are_still_keys(string key)
        => Assert.True(ContentKey.IsValid(key, out _));
}
