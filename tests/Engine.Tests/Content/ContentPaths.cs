/*
 * Supplies the folders the content tests work on. ContentPaths finds the repository root once, by
 * walking up from the test binaries, and derives the other folders from it. TempContent gives a
 * test its own folder, which lasts until Dispose.
 */
namespace Engine.Tests.Content;

/// <summary>Folders of the repository the content tests read.</summary>
internal static class ContentPaths
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string Examples => Path.Combine(RepositoryRoot, "content", "examples");

    public static string Fixtures => Path.Combine(RepositoryRoot, "tests", "Engine.Tests", "Content", "Fixtures");

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the walk and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rilo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with Rilo.slnx) is not above the test folder");
    }
}

/// <summary>A content folder in the temp directory, written file by file, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "rilo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // Creates missing parents, such as "scenes" for "scenes/T.scene.yaml".
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
