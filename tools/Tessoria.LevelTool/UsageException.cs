namespace Tessoria.LevelTool;

/// <summary>A command line the tool cannot act on; reported with a hint to --help.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message)
    {
    }
}
