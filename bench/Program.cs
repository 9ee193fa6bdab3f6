namespace Brintu.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("bench");
        return 0;
    }
}
