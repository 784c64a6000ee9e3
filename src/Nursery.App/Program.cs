namespace Nursery.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("nursery: the host is being assembled.");
        return 0;
    }
}
