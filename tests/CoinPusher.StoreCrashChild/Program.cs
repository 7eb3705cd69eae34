// Writes numbered frames into a save until it is killed; the crash-safety test kills it at a random moment.
// Frame n sets "frame" = n, a float "f" = n and every "k_i" to a text starting with "n:", so one torn commit
// would show as keys that disagree. "begin n" is printed before the commit of frame n, "done n" after it.
using System.Globalization;
using CoinPusher.Desktop.Storage;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: CoinPusher.StoreCrashChild DATA_DIR KEYS");
    return 2;
}
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
StoreOpenResult opened = SqliteSettingsStore.Open(args[0], Console.Error);
if (opened.Notice is not null)
{
    Console.WriteLine("notice " + opened.Notice);
    return 3;
}
using SqliteSettingsStore store = opened.Store;
// Long enough texts that a frame spans several database pages.
string padding = new('x', 400);
for (int n = store.GetInt("frame") + 1; ; n++)
{
    store.SetInt("frame", n);
    store.SetFloat("f", n);
    string text = n.ToString(CultureInfo.InvariantCulture) + ":" + padding;
    for (int i = 0; i < keys; i++)
    {
        store.SetString("k_" + i.ToString(CultureInfo.InvariantCulture), text);
    }
    Console.WriteLine("begin " + n.ToString(CultureInfo.InvariantCulture));
    store.Commit();
    Console.WriteLine("done " + n.ToString(CultureInfo.InvariantCulture));
}
