namespace Kartal.Bench.Cloud;

/// <summary>Figures of the cloud layer; `dotnet run -c Release --project bench/Kartal.Bench -- cloud`.</summary>
public static class CloudBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("No cloud figures yet.");
        return 0;
    }
}
