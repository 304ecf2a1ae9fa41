namespace Tessoria.LevelTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Tessoria.LevelTool --help");
        return 2;
    }
}
