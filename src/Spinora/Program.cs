Console.WriteLine("Spinora");
