System.Console.WriteLine("Fusebox");
