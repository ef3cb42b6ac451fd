namespace Kartal.Bench.Desktop;

/// <summary>Figures of the desktop layer; `dotnet run -c Release --project bench/Kartal.Bench -- desktop`.</summary>
public static class DesktopBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("No desktop figures yet.");
        return 0;
    }
}
