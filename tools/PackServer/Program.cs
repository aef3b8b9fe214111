using PackServer;

// Serves texture packs on the loopback address for trying the game's Packs page:
//   dotnet run --project tools/PackServer -- [--port 8642] [--folder DIR ...] [--font FILE.ttf] [--slow]
// Each --folder is packed as one pack of its .png files (named assetID_carID_name.png, thumbnails
// small_assetID.png); without any, two sample packs drawn in code are served. Then start the game
// with OVERLAND_PACKS_URL=http://127.0.0.1:PORT/packs.xml (and OVERLAND_PACKS_FONT_URL=
// http://127.0.0.1:PORT/fonts.olpack when a font is given) and open Options → Texture packs.
int port = 8642;
var folders = new List<string>();
string? font = null;
bool slow = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length: port = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--folder" when i + 1 < args.Length: folders.Add(args[++i]); break;
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--slow": slow = true; break;
        default:
            Console.Error.WriteLine("usage: PackServer [--port N] [--folder DIR ...] [--font FILE.ttf] [--slow]");
            return 2;
    }
}
List<SamplePacks.Pack> packs;
if (folders.Count == 0) packs = SamplePacks.Make();
else
{
    packs = new();
    int id = 1;
    foreach (var f in folders)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(f)).ToLowerInvariant();
        packs.Add(new SamplePacks.Pack(id++, name, name + ".olpack", new[] { name, name }, SamplePacks.Checks(240, 160, 0x2A9D8FFF, 0x264653FF, 20), PackWriter.FromFolder(f)));
    }
}
using var server = new PackHttpServer(port);
SamplePacks.Serve(server, packs, font != null ? File.ReadAllBytes(font) : null, slow ? TimeSpan.FromMilliseconds(250) : TimeSpan.Zero);
Console.WriteLine("Pack list: " + server.Url("packs.xml"));
if (font != null) Console.WriteLine("Font bundle: " + server.Url("fonts.olpack"));
Console.WriteLine("Press Ctrl+C to stop.");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;
