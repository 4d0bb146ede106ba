namespace OutpostZ.Desktop;

/// <summary>The per-user data directory on disk. Paths are used as the game gives them
/// (absolute, built from <see cref="DataDirectory"/>).</summary>
public sealed class DiskUserFiles : IUserFiles
{
    public DiskUserFiles(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
    }

    public string DataDirectory { get; }

    public bool Exists(string path) => File.Exists(path);

    public Stream Create(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }

        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    public void Delete(string path) => File.Delete(path);
}
