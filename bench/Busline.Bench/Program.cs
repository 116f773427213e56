// The benchmark program. Its measurements arrive with the driving levels; for now it only proves it runs.
Console.WriteLine("Busline benchmark: no measurements yet.");
