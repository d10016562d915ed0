using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;

// Writes the store in a tight loop until killed, so a test can kill it mid-write.
Log.WriteToStandardError = false;
var store = new FilePreferences(args[0]);
// One whole write first, so a kill that comes at once still finds a file to read back.
store.SetInt("counter", 0);
Console.WriteLine("ready");
for (int i = 0; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", new string('x', i % 5000));
    store.SetFloat("float", i * 0.5f);
}
