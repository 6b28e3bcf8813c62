Console.WriteLine("devserver: not built yet");
