using KeyValueStore;
using StoreWriter;

// Opens the store in the folder given and runs write after write from the number given, printing "ack N"
// after write N returned, until it is killed. With "hold" it opens the store and waits for its input to end;
// with "large" it rewrites 64 KB texts until it is killed.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StoreWriter FOLDER FIRST-WRITE [COMPACTION-SLACK-BYTES] | StoreWriter FOLDER hold | StoreWriter FOLDER large");
    return 2;
}

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
if (args[1] == "hold")
{
    using var held = new MmkvHelper(args[0]);
    held.Init(args[0], "");
    output.WriteLine("ready");
    Console.In.ReadToEnd();
    return 0;
}

if (args[1] == "large")
{
    // Rewrites of 64 KB texts, each written over many pages.
    using var large = new MmkvHelper(args[0]);
    large.Init(args[0], "");
    output.WriteLine("ready");
    var text = new string('x', 32 * 1024).ToCharArray();
    for (var n = 0; ; n++)
    {
        text[n % text.Length] = (char)('a' + n % 26);
        large.SetString("k" + n % WriteSequence.KeyCount, new string(text));
    }
}

var slack = args.Length > 2 ? long.Parse(args[2]) : StoreTuning.Default.CompactionSlackBytes;
using var store = new MmkvHelper(args[0], StoreTuning.Default with { CompactionSlackBytes = slack });
output.WriteLine("opening");
store.Init(args[0], "");
output.WriteLine("ready");
for (var n = long.Parse(args[1]); ; n++)
{
    WriteSequence.Apply(store, n);
    output.WriteLine("ack " + n);
}
