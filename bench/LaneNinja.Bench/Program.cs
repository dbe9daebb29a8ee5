Console.WriteLine("benchmarks arrive with the run scene");
