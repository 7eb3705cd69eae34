Console.WriteLine("coinpusher");
