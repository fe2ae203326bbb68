namespace Blastlap.App.Tests;

/// <summary>A temporary config folder for one app run, removed afterwards.</summary>
internal sealed class TempConfigHome : IDisposable
{
    public TempConfigHome()
    {
        Path = Directory.CreateTempSubdirectory("blastlap-app-").FullName;
    }

    public string Path { get; }

    /// <summary>Where the app keeps the preference file of a profile under this folder.</summary>
    public string ProfileFile(string profile) => System.IO.Path.Combine(Path, "Blastlap", profile + ".json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
