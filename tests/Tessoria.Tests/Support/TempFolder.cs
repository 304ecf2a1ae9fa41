using Tessoria.Engine.Core;
using Tessoria.Engine.Storage;

namespace Tessoria.Tests.Support;

/// <summary>A fresh folder under the system's temp folder, removed with everything in it at the end of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessoria-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Unsaved changes would otherwise be written back into the removed folder when the process ends.
        if (Runtime.CurrentOrNull != null && PlayerPrefs.FilePath?.StartsWith(Path, StringComparison.Ordinal) == true) PlayerPrefs.UseMemory();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; a leftover temp folder harms nothing.
        }
    }
}
