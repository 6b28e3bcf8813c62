Console.WriteLine("BundleBuilder: not built yet");
