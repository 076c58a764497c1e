Console.WriteLine("Numora");
