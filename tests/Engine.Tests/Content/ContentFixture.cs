/*
 * Lays out a scratch folder tree on construction, fills it through Write and starts a headless
 * host on it with Start. Dispose deletes the whole tree, so a test declares the fixture before the
 * host: using variables are disposed in reverse order, and the host is then gone before its
 * folders.
 */
namespace Engine.Tests.Content;

/// <summary>A content folder inside a scratch folder, with a file just outside it that no key may reach.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Valid JSON for a Record, so a key that got outside would load cleanly and be noticed, not
    /// fail on parsing.
    /// </summary>
    public const string SecretText = """{ "name": "outside", "count": 666 }""";

    public ContentFixture()
    {
        Root = HeadlessHost.NewTempFolder();
        Folder = Path.Combine(Root, "content");
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Root, "secret.json"), SecretText);
        Directory.CreateDirectory(Path.Combine(Root, "outside"));
        File.WriteAllText(Path.Combine(Root, "outside", "secret.json"), SecretText);
    }

    public string Root { get; }

    public string Folder { get; }

    /// <summary>
    /// Takes a path with forward slashes relative to the content folder, makes any folders it needs
    /// and replaces a file already there.
    /// </summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Folder, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Without a scene of its own a test gets one with a single object. The data folder also lies
    /// under Root, so it is deleted along with the rest.
    /// </summary>
    public HeadlessHost Start(Action<Scene>? firstScene = null) => HeadlessHost.Start(new RunOptions
    {
        DataFolder = Path.Combine(Root, "data"),
        ContentFolder = Folder,
        FirstScene = firstScene ?? (_ => new GameObject("first")),
    });

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a
        // test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The field names match the JSON names letter for letter. The list starts out empty, so a record
/// without children has no null there.
/// </summary>
public sealed class Record
{
    public string name = "";
    public int count;
    public Shade shade;
    public List<Record> children = new();
}

/// <summary>
/// The order counts, because JSON may give the number: 0 is Plain, also the value when none is
/// given, and 1 is Bright.
/// </summary>
public enum Shade { Plain, Bright }
