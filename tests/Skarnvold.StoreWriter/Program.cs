using Skarnvold.Engine;

// Writes "k<N>" = N, "f<N>" = N/2 and "s<N>" = "v<N>" in a loop and prints "ack N" after each
// write is committed, until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Skarnvold.StoreWriter PROFILE");
    return 2;
}
var log = new LogSink { Console = false, Capture = false };
using var store = KeyValueStore.Open(args[0], log);
var stdout = Console.Out;
for (int i = 0; ; i++)
{
    // Only what the store says it committed is acknowledged.
    bool committed = store.SetInt($"k{i}", i) & store.SetFloat($"f{i}", i / 2f) & store.SetString($"s{i}", $"v{i}");
    if (!committed)
    {
        Console.Error.WriteLine($"write {i} was not committed: {store.Problem}");
        return 1;
    }
    stdout.WriteLine($"ack {i}");
    stdout.Flush();
}
