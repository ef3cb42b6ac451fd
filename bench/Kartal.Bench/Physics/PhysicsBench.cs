namespace Kartal.Bench.Physics;

/// <summary>Figures of the physics layer; `dotnet run -c Release --project bench/Kartal.Bench -- physics`.</summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("No physics figures yet.");
        return 0;
    }
}
