namespace Brintu.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brintu");
        return 0;
    }
}
