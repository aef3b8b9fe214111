using System.Text;
using System.Xml;

namespace Overland.Engine;

/// <summary>
/// The one way the game reads XML, from its own content or from the network: an XmlReader that
/// refuses document type declarations (so no entity expansion and no external fetches), with a
/// cap on the characters of the document and on the nesting depth, building a small element
/// tree. Malformed or refused input raises an <see cref="XmlException"/>.
/// </summary>
public sealed class XmlTree
{
    public const int DefaultMaxCharacters = 4 * 1024 * 1024;
    public const int DefaultMaxDepth = 64;

    XmlTree(XmlTreeElement root) { Root = root; }

    public XmlTreeElement Root { get; }

    public static XmlTree Parse(string xml, int maxCharacters = DefaultMaxCharacters, int maxDepth = DefaultMaxDepth)
    {
        ArgumentNullException.ThrowIfNull(xml);
        if (xml.Length > maxCharacters) throw new XmlException("XML document longer than " + maxCharacters + " characters");
        using var text = new StringReader(xml);
        return Read(text, maxCharacters, maxDepth);
    }

    public static XmlTree Parse(Stream stream, int maxCharacters = DefaultMaxCharacters, int maxDepth = DefaultMaxDepth)
    {
        using var text = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 4096, leaveOpen: true);
        return Read(text, maxCharacters, maxDepth);
    }

    static XmlTree Read(TextReader input, int maxCharacters, int maxDepth)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxCharacters,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        };
        using var reader = XmlReader.Create(input, settings);
        XmlTreeElement? root = null, current = null;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    if (reader.Depth >= maxDepth) throw new XmlException("XML nested deeper than " + maxDepth + " elements");
                    var e = new XmlTreeElement(reader.Name, current);
                    if (reader.HasAttributes)
                    {
                        while (reader.MoveToNextAttribute()) e.AddAttribute(reader.Name, reader.Value);
                        reader.MoveToElement();
                    }
                    if (current == null) root = e; else current.AddChild(e);
                    if (!reader.IsEmptyElement) current = e;
                    break;
                }
                case XmlNodeType.EndElement:
                    current = current?.Parent;
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.SignificantWhitespace:
                    current?.AddText(reader.Value);
                    break;
            }
        }
        return new XmlTree(root ?? throw new XmlException("XML document without an element"));
    }

    /// <summary>Every element of the name in document order, the root included.</summary>
    public List<XmlTreeElement> ElementsByTagName(string name)
    {
        var found = new List<XmlTreeElement>();
        if (Root.Name == name) found.Add(Root);
        Root.CollectByName(name, found);
        return found;
    }

    /// <summary>The first element of the name in document order, or null.</summary>
    public XmlTreeElement? FirstByTagName(string name) => Root.Name == name ? Root : Root.FirstByTagName(name);
}

/// <summary>An element: name, attributes, child elements and text.</summary>
public sealed class XmlTreeElement
{
    static readonly List<XmlTreeElement> NoChildren = new();
    List<XmlTreeElement>? children;
    List<KeyValuePair<string, string>>? attributes;
    // text pieces and child elements in document order, for the inner text
    List<object>? content;

    internal XmlTreeElement(string name, XmlTreeElement? parent) { Name = name; Parent = parent; }

    public string Name { get; }
    public XmlTreeElement? Parent { get; }
    public IReadOnlyList<XmlTreeElement> Children => children ?? NoChildren;
    public IReadOnlyList<KeyValuePair<string, string>> Attributes => (IReadOnlyList<KeyValuePair<string, string>>?)attributes ?? Array.Empty<KeyValuePair<string, string>>();

    internal void AddChild(XmlTreeElement e) { (children ??= new()).Add(e); (content ??= new()).Add(e); }
    internal void AddText(string t) => (content ??= new()).Add(t);
    internal void AddAttribute(string name, string value) => (attributes ??= new()).Add(new(name, value));

    public string? Attribute(string name)
    {
        if (attributes == null) return null;
        foreach (var kv in attributes) if (kv.Key == name) return kv.Value;
        return null;
    }

    /// <summary>The first child element of the name, or null.</summary>
    public XmlTreeElement? Child(string name)
    {
        if (children == null) return null;
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The descendants of the name in document order (this element not included).</summary>
    public List<XmlTreeElement> ElementsByTagName(string name)
    {
        var found = new List<XmlTreeElement>();
        CollectByName(name, found);
        return found;
    }

    internal void CollectByName(string name, List<XmlTreeElement> into)
    {
        if (children == null) return;
        foreach (var c in children)
        {
            if (c.Name == name) into.Add(c);
            c.CollectByName(name, into);
        }
    }

    internal XmlTreeElement? FirstByTagName(string name)
    {
        if (children == null) return null;
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var deeper = c.FirstByTagName(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The element's own text pieces, joined.</summary>
    public string Text
    {
        get
        {
            if (content == null) return "";
            var sb = new StringBuilder();
            foreach (var o in content) if (o is string s) sb.Append(s);
            return sb.ToString();
        }
    }

    /// <summary>All text inside the element, its descendants' included, in document order.</summary>
    public string InnerText
    {
        get
        {
            if (content == null) return "";
            if (content.Count == 1 && content[0] is string only) return only;
            var sb = new StringBuilder();
            AppendText(sb);
            return sb.ToString();
        }
    }

    void AppendText(StringBuilder sb)
    {
        if (content == null) return;
        foreach (var o in content)
        {
            if (o is string s) sb.Append(s);
            else ((XmlTreeElement)o).AppendText(sb);
        }
    }

    public override string ToString() => "<" + Name + ">";
}
