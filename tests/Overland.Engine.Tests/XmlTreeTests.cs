/*
 * Checks XmlTree, a small reader that turns XML text or a stream into elements searchable by name.
 * One test pins down lookup and the two ways of reading text. The others check that XmlException
 * is raised for document type declarations, for input past the depth or character cap, and for
 * malformed text.
 */
using System.Text;
using System.Xml;

namespace Overland.Tests;

public class XmlTreeTests
{
    [Fact]
    public void Elements_are_found_by_name_at_any_depth_with_their_children_and_text()
    {
        // The raw string drops the indentation of its closing quotes, so the XML declaration lands
        // at the very start, where XML requires it.
        var doc = XmlTree.Parse("""
            <?xml version="1.0" encoding="utf-8"?>
            <!-- ids -->
            <Root version="2">
              <Group><Row><key>a</key><id>1</id></Row></Group>
              <Row><key> b </key><id><![CDATA[x<y]]></id></Row>
              <Row/>
              <note>one <b>two</b> three &amp; four</note>
            </Root>
            """);
        Assert.Equal("Root", doc.Root.Name);
        Assert.Equal("2", doc.Root.Attribute("version"));
        Assert.Null(doc.Root.Attribute("missing"));
        // The first match sits inside Group and the other two directly under Root.
        var rows = doc.ElementsByTagName("Row");
        Assert.Equal(3, rows.Count);
        Assert.Equal("a", rows[0].Child("key")!.InnerText);
        Assert.Equal(" b ", rows[1].Child("key")!.InnerText); // text as it stands
        Assert.Equal("x<y", rows[1].Child("id")!.InnerText);
        Assert.Null(rows[2].Child("key"));
        Assert.Equal("one two three & four", doc.FirstByTagName("note")!.InnerText);
        // Text leaves out the child element b, so the spaces on both sides of it meet; InnerText
        // above includes its "two".
        Assert.Equal("one  three & four", doc.FirstByTagName("note")!.Text);
        Assert.Same(doc.Root, doc.ElementsByTagName("Root").Single());
        // The texts of key and id are joined with nothing between them.
        Assert.Equal("a1", rows[0].InnerText);
    }

    [Theory]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE lolz [<!ENTITY lol "lol"><!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;"><!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">]><lolz>&lol3;</lolz>""")]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE r [<!ENTITY x SYSTEM "file:///etc/passwd">]><r>&x;</r>""")]
    [InlineData("""<!DOCTYPE r SYSTEM "http://127.0.0.1:1/evil.dtd"><r/>""")]
    public void Document_type_declarations_are_refused(string xml)
    {
        Assert.Throws<XmlException>(() => XmlTree.Parse(xml));
    }

    [Fact]
    public void Nesting_beyond_the_depth_cap_is_refused()
    {
        // Nested(2) gives <a><a></a></a>. Depth 16 under a cap of 16 must pass and 17 must fail,
        // so the cap is inclusive; the last case relies on the default cap.
        static string Nested(int depth) => string.Concat(Enumerable.Repeat("<a>", depth)) + string.Concat(Enumerable.Repeat("</a>", depth));
        Assert.Equal(16, XmlTree.Parse(Nested(16), maxDepth: 16).ElementsByTagName("a").Count);
        Assert.Throws<XmlException>(() => XmlTree.Parse(Nested(17), maxDepth: 16));
        Assert.Throws<XmlException>(() => XmlTree.Parse(Nested(100_000)));
    }

    [Fact]
    public void Documents_beyond_the_size_cap_are_refused_from_text_and_from_streams()
    {
        // With its tags the text is 5007 characters, over the cap of 1000 and under that of
        // 10,000.
        var big = "<r>" + new string('x', 5000) + "</r>";
        Assert.Throws<XmlException>(() => XmlTree.Parse(big, maxCharacters: 1000));
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(big));
        Assert.Throws<XmlException>(() => XmlTree.Parse(stream, maxCharacters: 1000));
        Assert.Equal(5000, XmlTree.Parse(big, maxCharacters: 10_000).Root.InnerText.Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<r><a></r>")]
    [InlineData("not xml")]
    public void Malformed_text_raises_an_xml_error(string xml)
    {
        Assert.Throws<XmlException>(() => XmlTree.Parse(xml));
    }
}
