using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Partwise.Host.Data;

/// <summary>
/// The summaries of doc comments, from the XML files the compiler writes beside each assembly,
/// as plain one-line text. A class or member without a summary (or an assembly without its XML
/// file) simply has none.
/// </summary>
public sealed class DocComments
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

    public static DocComments Empty { get; } = new();

    /// <summary>How many documentation files were read.</summary>
    public int FileCount { get; private set; }

    /// <summary>
    /// Reads each assembly's XML file from the program's folder, where builds, tools and
    /// published programs (single-file ones too) keep them beside the program.
    /// </summary>
    public static DocComments ForAssemblies(IEnumerable<Assembly> assemblies)
    {
        var docs = new DocComments();
        foreach (var assembly in assemblies.Distinct())
        {
            string path = Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".xml");
            if (File.Exists(path)) docs.Add(XDocument.Load(path));
        }
        return docs;
    }

    /// <summary>Reads doc comments from the text of one XML documentation file.</summary>
    public static DocComments Parse(string xml)
    {
        var docs = new DocComments();
        docs.Add(XDocument.Parse(xml));
        return docs;
    }

    private void Add(XDocument file)
    {
        FileCount++;
        foreach (var member in file.Descendants("member"))
            if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                if (PlainText(summary) is { Length: > 0 } text) _summaries[id] = text;
    }

    /// <summary>The summary of a class, or else of its nearest base class that has one.</summary>
    public string? Of(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (_summaries.TryGetValue("T:" + Id(t), out var text)) return text;
        return null;
    }

    /// <summary>The summary of a field or property, under the class that declares it.</summary>
    public string? Of(MemberInfo member)
    {
        string prefix = member switch { FieldInfo => "F:", PropertyInfo => "P:", _ => "M:" };
        return _summaries.GetValueOrDefault(prefix + Id(member.DeclaringType!) + "." + member.Name);
    }

    private static string Id(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static string PlainText(XElement element)
    {
        var text = new StringBuilder();
        Append(element, text);
        return string.Join(' ', text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    private static void Append(XElement element, StringBuilder text)
    {
        foreach (var node in element.Nodes())
        {
            if (node is XText t) text.Append(t.Value);
            else if (node is XElement e)
            {
                if (e.Attribute("cref")?.Value is { } cref) text.Append(ShortName(cref));
                else if ((e.Attribute("langword") ?? e.Attribute("name"))?.Value is { } word && !e.Nodes().Any()) text.Append(word);
                else Append(e, text);
                if (e.Name.LocalName == "para") text.Append(' ');
            }
        }
    }

    /// <summary>"T:Partwise.Host.Scene.Camera" → "Camera"; "M:A.B.Run(System.Int32)" → "Run".</summary>
    private static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name[(name.LastIndexOf('.') + 1)..];
    }
}
