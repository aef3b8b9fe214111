/*
 * Draws sample bus livery packs in code and publishes them on a pack server. Make builds the
 * pictures with Stripes, Checks and Gradient, which hand Png.Encode a function from pixel position
 * to colour, and PackWriter.Write bundles the named pictures into a pack's bytes. Serve registers
 * those bytes and the photos, then the XML that List writes about them. The addresses in List and
 * the paths in Serve are built separately from the same Pack.File, so a change to one needs the
 * same change in the other.
 */
using System.Security;
using System.Text;

namespace PackServer;

/// <summary>Sample packs drawn in code (stripes, checks and gradients for each bus), their list and a font bundle.</summary>
public static class SamplePacks
{
    public sealed record Pack(int Id, string Name, string File, string[] Descs, byte[] Photo, byte[] Bytes);

    /// <summary>A picture of bands of colour.</summary>
    public static byte[] Stripes(int w, int h, uint[] colours, bool diagonal = false)
        => Png.Encode(w, h, (x, y) => colours[((diagonal ? x + y : x) / Math.Max(1, w / (colours.Length * 2))) % colours.Length]);

    /// <summary>
    /// Adds the column and row number of the square: even sums get a, odd sums get b, so squares
    /// that share an edge differ. With cell 32, pixel (40, 10) lies in column 1, row 0 and gets b.
    /// The cell size must not be zero, as both coordinates are divided by it.
    /// </summary>
    public static byte[] Checks(int w, int h, uint a, uint b, int cell)
        => Png.Encode(w, h, (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b);

    public static byte[] Gradient(int w, int h, uint top, uint bottom)
        => Png.Encode(w, h, (x, y) =>
        {
            // The blend reaches exactly 1 in the last row; a picture one row high would divide by
            // zero, so it takes the top colour.
            float t = h <= 1 ? 0 : (float)y / (h - 1);
            // Blends one byte and shifts it back into place. The two weights add up to 1, so the
            // result stays within 0 to 255 and can't spill into the next byte: 0x1F and 0xE7 at t
            // = 0.5 give 131.
            uint Mix(int shift) => (uint)Math.Round(((top >> shift) & 0xFF) * (1 - t) + ((bottom >> shift) & 0xFF) * t) << shift;
            // The lowest byte is fixed at 0xFF, whatever top and bottom hold there.
            return Mix(24) | Mix(16) | Mix(8) | 0xFF;
        });

    /// <summary>Two packs of bus liveries (three for bus 1, two for bus 2 and one for bus 3) with thumbnails.</summary>
    public static List<Pack> Make()
    {
        var sunset = new uint[] { 0xE76F51FF, 0xF4A261FF, 0xE9C46AFF };
        var sea = new uint[] { 0x264653FF, 0x2A9D8FFF, 0x8AB17DFF };
        var packs = new List<Pack>();
        // The first number of a name ties a picture to its small_N thumbnail and the second is the
        // bus: 3_2_Dusk.png is for bus 2 and goes with small_3.png.
        var a = new List<(string, byte[])>
        {
            ("1_1_Sunset.png", Stripes(512, 256, sunset)), ("small_1.png", Stripes(96, 64, sunset)),
            ("2_1_Sea.png", Stripes(512, 256, sea, diagonal: true)), ("small_2.png", Stripes(96, 64, sea, diagonal: true)),
            ("3_2_Dusk.png", Gradient(512, 256, 0x1F3A5FFF, 0xE76F51FF)), ("small_3.png", Gradient(96, 64, 0x1F3A5FFF, 0xE76F51FF)),
        };
        packs.Add(new Pack(1, "Coast liveries", "coast.olpack",
            new[] { "Sahil boyunca gün batımı ve deniz renkleri.", "Sunset and sea colours along the coast." },
            Stripes(240, 160, sunset), PackWriter.Write(a)));
        // The numbering carries on from the first pack, so no number occurs in both.
        var b = new List<(string, byte[])>
        {
            ("4_1_Chequer.png", Checks(512, 256, 0xF7F4EAFF, 0x264653FF, 32)), ("small_4.png", Checks(96, 64, 0xF7F4EAFF, 0x264653FF, 8)),
            ("5_2_Mint.png", Gradient(512, 256, 0x8AB17DFF, 0x2A9D8FFF)), ("small_5.png", Gradient(96, 64, 0x8AB17DFF, 0x2A9D8FFF)),
            ("6_3_Night.png", Gradient(512, 256, 0x0B132BFF, 0x3A506BFF)), ("small_6.png", Gradient(96, 64, 0x0B132BFF, 0x3A506BFF)),
        };
        packs.Add(new Pack(2, "City classics", "city-classics.olpack",
            new[] { "Damalı, nane ve gece: şehir otobüsleri için klasikler.", "Chequers, mint and night: classics for city buses." },
            Checks(240, 160, 0xF7F4EAFF, 0x264653FF, 20), PackWriter.Write(b)));
        return packs;
    }

    /// <summary>The pack list for packs served under <paramref name="baseUrl"/> (pictures beside them as NAME.png).</summary>
    public static string List(IEnumerable<Pack> packs, string baseUrl)
    {
        // The XML is put together as plain text, so names, addresses and descriptions go through
        // SecurityElement.Escape to keep characters such as & from breaking it.
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<dlcs>\n");
        foreach (var p in packs)
        {
            sb.Append("  <dlc>\n");
            sb.Append("    <id>").Append(p.Id).Append("</id>\n");
            sb.Append("    <name>").Append(SecurityElement.Escape(p.Name)).Append("</name>\n");
            // baseUrl is joined without a separator and so has to end in a slash. [BuildTarget] is
            // written out literally, while Serve registers the file under Android and IOS.
            sb.Append("    <url>").Append(SecurityElement.Escape(baseUrl + "packs/[BuildTarget]/" + p.File)).Append("</url>\n");
            sb.Append("    <photo>").Append(SecurityElement.Escape(baseUrl + "photos/" + Path.GetFileNameWithoutExtension(p.File) + ".png")).Append("</photo>\n");
            // Descriptions are picked by position, Turkish first and English second, so a pack
            // needs at least two.
            sb.Append("    <desc name=\"tr\">").Append(SecurityElement.Escape(p.Descs[0])).Append("</desc>\n");
            sb.Append("    <desc name=\"en\">").Append(SecurityElement.Escape(p.Descs[1])).Append("</desc>\n");
            sb.Append("  </dlc>\n");
        }
        return sb.Append("</dlcs>\n").ToString();
    }

    /// <summary>Serves the sample packs (or the packs of a folder) with their list at /packs.xml and the font bundle at /fonts.olpack.</summary>
    public static void Serve(PackHttpServer server, List<Pack> packs, byte[]? fontTtf, TimeSpan chunkPause)
    {
        var baseUrl = server.Url("");
        foreach (var p in packs)
        {
            // Both targets get the same bytes. A pause above zero also turns on chunks of 256;
            // otherwise the chunk setting is 0.
            foreach (var target in new[] { "Android", "IOS" })
                server.Set("packs/" + target + "/" + p.File, new Reply(p.Bytes) { Chunk = chunkPause > TimeSpan.Zero ? 256 : 0, ChunkPause = chunkPause });
            server.Set("photos/" + Path.GetFileNameWithoutExtension(p.File) + ".png", new Reply(p.Photo, 200, "image/png"));
        }
        server.Set("packs.xml", Reply.Text(List(packs, baseUrl)));
        // Without a font nothing is registered at fonts.olpack.
        if (fontTtf != null) server.Set("fonts.olpack", new Reply(PackWriter.Write(new[] { ("test_font2.ttf", fontTtf) })));
    }
}
