Console.WriteLine("Bazaar Dash");
