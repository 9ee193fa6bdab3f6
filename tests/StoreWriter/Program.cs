using System.Globalization;
using Brintu.Engine;

// Usage: StoreWriter <store file> <key prefix>
// After each iteration's set calls have returned, prints the iteration's key on its own line.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreWriter <store file> <key prefix>");
    return 2;
}

Log.ToStderr = false;
SettingsStore.Open(args[0]);
string prefix = args[1];
Console.Out.Flush();
for (int i = 0; ; i++)
{
    string key = prefix + i.ToString(CultureInfo.InvariantCulture);
    SettingsStore.SetString(key, ExpectedText(key));
    SettingsStore.SetFloat(key + ".f", ExpectedFloat(i));
    SettingsStore.SetInt(prefix + "counter", i);
    Console.Out.WriteLine(key);
    Console.Out.Flush();
}

static string ExpectedText(string key) => "value of " + key + " \u00e4\u00f6\u00fc \"quoted\" " + new string('x', key.Length * 7);
static float ExpectedFloat(int i) => i / 7f + 0.1f;
