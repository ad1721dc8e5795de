using Capra;

// Usage: Capra.PrefsWriter FILE FIRST. Saves generation FIRST, FIRST+1, ... (every key holds the
// generation, one of them a long text so that a save takes a while) and prints "saved N" after each.
if (args.Length != 2 || !int.TryParse(args[1], out int generation))
{
    Console.Error.WriteLine("usage: Capra.PrefsWriter FILE FIRST");
    return 2;
}
var store = new PreferenceStore(args[0]);
string filler = new('x', 64 * 1024);
for (; ; generation++)
{
    store.SetInt("generation", generation);
    store.SetFloat("half", generation / 2f);
    store.SetString("text", generation + filler + generation);
    if (!store.Save()) return 1;
    Console.Out.WriteLine($"saved {generation}");
    Console.Out.Flush();
}
