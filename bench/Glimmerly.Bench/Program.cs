namespace Glimmerly.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "profile":
                ProfileBench.Run();
                return 0;
            default:
                Console.WriteLine("usage: Glimmerly.Bench profile");
                return 2;
        }
    }
}
