/*
 * Loads JSON data assets through ContentLoader from a ContentFixture folder, with a headless host
 * supplying the frames. A load call returns an operation at once and the result arrives during a
 * later host.Step, so asserts before the step see it pending and asserts after it see success or
 * an error. Failures are kept in the operation and thrown when Result is read or the operation is
 * awaited.
 */
namespace Engine.Tests.Content;

public class ContentAssetTests
{
    [Fact]
    public void A_data_asset_loads_over_a_frame_with_fields_enums_and_comments()
    {
        using var fx = new ContentFixture();
        // The text has a comment, a trailing comma and an enum written both by name and by number,
        // where 1 is Bright.
        fx.Write("data/record.json", """
            // authored by hand
            { "name": "root", "count": 3, "shade": "Bright",
              "children": [ { "name": "kid", "shade": 1 }, ] }
            """);
        using var host = fx.Start();

        var op = ContentLoader.LoadAssetAsync<Record>("data/record");
        Assert.False(op.IsDone);
        // Reading the result too early throws instead of waiting for it.
        Assert.Throws<InvalidOperationException>(() => op.Result);
        ContentOperation? completed = null;
        op.Completed += o => completed = o;
        host.Step();

        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op, completed);
        var r = op.Result;
        Assert.Equal(("root", 3, Shade.Bright), (r.name, r.count, r.shade));
        Assert.Equal(("kid", Shade.Bright), (r.children.Single().name, r.children.Single().shade));

        op.Release();
        // Once released, the operation no longer gives out its asset, although the load succeeded.
        Assert.Throws<InvalidOperationException>(() => op.Result);
    }

    [Fact]
    public void Awaiting_code_resumes_in_the_frame_loop_with_the_asset_or_the_error()
    {
        using var fx = new ContentFixture();
        fx.Write("good.json", """{ "name": "g" }""");
        using var host = fx.Start();
        var seen = new List<string>();

        // Runs up to its await as soon as it is called, so both loads are under way before the
        // frame step. It notes either the asset's name or the error, in the order the loads
        // resume.
        async Task Load(string key)
        {
            try { seen.Add((await ContentLoader.LoadAssetAsync<Record>(key)).name); }
            catch (ContentLoadException e) { seen.Add(e.Kind + ":" + e.Key); }
        }
        var a = Load("good");
        var b = Load("absent");
        Assert.Empty(seen);
        host.Step();

        Assert.Equal(new[] { "g", "NotFound:absent" }, seen);
        // Nothing is awaited between the step and this check, so the waiting code must have
        // finished inside the step itself.
        Assert.True(a.IsCompletedSuccessfully && b.IsCompletedSuccessfully);
    }

    /// <summary>
    /// "missing" has no file, while "folder" has a directory by the name folder.json; both count as
    /// not found. The "empty" case holds the JSON word null, which parses but gives no object.
    /// </summary>
    [Theory]
    [InlineData("missing", null, ContentErrorKind.NotFound)]
    [InlineData("folder", null, ContentErrorKind.NotFound)]
    [InlineData("broken", """{ "name": "x", "count": "many" }""", ContentErrorKind.InvalidData)]
    [InlineData("truncated", """{ "name": """, ContentErrorKind.InvalidData)]
    [InlineData("empty", "null", ContentErrorKind.InvalidData)]
    [InlineData("huge", """{ "name": "this file is longer than the cap" }""", ContentErrorKind.TooLarge)]
    public void Failed_loads_name_the_key(string key, string? text, ContentErrorKind kind)
    {
        using var fx = new ContentFixture();
        if (text is not null) fx.Write(key + ".json", text);
        Directory.CreateDirectory(Path.Combine(fx.Folder, "folder.json"));
        using var host = fx.Start();
        // The cap sits between the cases: "huge" is 46 bytes and too large, while "broken" at 32
        // is read and fails on its content.
        ContentLoader.MaxFileBytes = 40;

        var op = ContentLoader.LoadAssetAsync<Record>(key);
        host.Step();

        Assert.Equal(ContentOperationStatus.Failed, op.Status);
        Assert.Equal(kind, op.Error!.Kind);
        Assert.Contains($"'{key}'", op.Error.Message);
        // Result throws the very exception kept in Error, not a new one.
        Assert.Same(op.Error, Assert.Throws<ContentLoadException>(() => op.Result));
    }

    [Fact]
    public void Initialising_reports_a_missing_content_folder_by_its_path()
    {
        using var fx = new ContentFixture();
        using var host = fx.Start();

        // No step is run first: this operation is already complete when it is returned.
        Assert.True(ContentLoader.InitializeAsync().Succeeded);
        Assert.Equal(Path.GetFullPath(fx.Folder), ContentLoader.Folder);

        var gone = Path.Combine(fx.Root, "no-such-folder");
        var init = ContentLoader.InitializeAsync(gone);
        Assert.Equal(ContentErrorKind.NotFound, init.Error!.Kind);
        // The message must show the full path that was asked for, so a wrong setting can be found.
        Assert.Contains(gone, init.Error.Message);
    }
}
