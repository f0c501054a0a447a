using Runner.Platform;

// write <path> <count>: rewrites <count> entries per generation and flushes, forever, printing each generation once
//   its flush has returned; every third generation starts with DeleteAll, odd generations drop every seventh key.
// open <path>: opens the store and exits 0, or exits 3 with the refusal on stderr when another copy holds it.
if (args.Length < 2) return 2;
var path = args[1];
try
{
    using var store = PreferenceStores.Open(path, Console.Error);
    if (args[0] == "open") return 0;

    int count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    int generation = store.GetInt("gen");
    Console.WriteLine("ready");
    while (true)
    {
        generation++;
        if (generation % 3 == 0) store.DeleteAll();
        for (int i = 0; i < count; i++)
        {
            var key = "e" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (generation % 2 == 1 && i % 7 == 0)
            {
                store.DeleteKey(key);
                store.DeleteKey("s" + key);
                continue;
            }
            store.SetInt(key, generation);
            store.SetString("s" + key, "g" + generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        store.SetInt("gen", generation);
        store.Flush();
        Console.WriteLine(generation);
    }
}
catch (PreferenceStoreLockedException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
