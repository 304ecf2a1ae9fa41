namespace Tessoria;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tessoria");
        return 0;
    }
}
