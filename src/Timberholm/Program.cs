namespace Timberholm;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Timberholm: the runner is not wired yet.");
        return 1;
    }
}
