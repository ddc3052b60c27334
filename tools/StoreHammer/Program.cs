using Engine;

// Saves the store over and over with a growing counter, so a test can kill it mid-save and check the file.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreHammer STORE_FILE");
    return 2;
}
PersistentStore.Open(args[0]);
string payload = new('x', 64 * 1024);
for (int i = 1; ; i++)
{
    PersistentStore.SetInt("counter", i);
    PersistentStore.SetString("payload", payload);
    PersistentStore.SetString("check", "v" + i);
    PersistentStore.Save();
    if (i == 1) Console.WriteLine("saving");
}
