using Overland.Engine;

// Saves the preference store in a loop until it is killed; used by the crash-safety test.
var folder = args[0];
var store = PrefsStore.InFolder(folder);
int counter = store.GetInt("counter");
Console.WriteLine("ready " + counter);
Console.Out.Flush();
var random = new Random();
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetString("blob", Blob(counter));
    store.SetFloat("half", counter * 0.5f);
    store.Save();
}

static string Blob(int n) => string.Concat(Enumerable.Repeat(n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";", 4000));
