Console.WriteLine("HotUpdatePublisher: not built yet");
