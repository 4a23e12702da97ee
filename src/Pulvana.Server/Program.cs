namespace Pulvana.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: pulvana-server rooms --port P [--bind ADDR] [--stats]");
        return 2;
    }
}
