System.Console.WriteLine("Busline: the desktop program is being built.");
