namespace Brintu.Services;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brintu stand-in service");
        return 0;
    }
}
