Console.WriteLine("Kartal");
