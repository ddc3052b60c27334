using System.Text;
using System.Text.Json;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Nimbo.Localization;

/// <summary>One entry of a text table.</summary>
public sealed class LocalTextData
{
    [XmlAttribute("key")] public string? key;
    [XmlAttribute("text")] public string? text;

    public LocalTextData()
    {
    }

    public LocalTextData(string? key, string? text)
    {
        this.key = key;
        this.text = text;
    }
}

/// <summary>One language's text table, read from JSON, XML or CSV.</summary>
[XmlRoot("LocalizationText")]
public sealed class LocalizationText
{
    public const string empty = "####";

    [XmlArray("data")]
    [XmlArrayItem("String")]
    public LocalTextData[] data = Array.Empty<LocalTextData>();

    [XmlIgnore] public Languages.Language loaded_lang = Languages.Language.None;

    /// <summary>The text of the first entry with exactly this key; the default (or "####" with an error) otherwise.</summary>
    public string? this[string key, string? defVal]
    {
        // Scans in order, so the first of two equal keys wins. A found entry returns its text even
        // when that is null; defVal serves only a missing key.
        get
        {
            foreach (var entry in data)
                if (entry != null && string.Equals(entry.key, key, StringComparison.Ordinal)) return entry.text;
            if (!string.IsNullOrEmpty(defVal)) return defVal;
            Log.Error(LocalizationManager.log_prefix + "Text with key '" + key + "'  does not exist .");
            return empty;
        }
    }

    /// <summary>True when the key is in the table (no log line either way).</summary>
    public bool Contains(string key)
    {
        foreach (var entry in data)
            if (entry != null && string.Equals(entry.key, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Reads a file's content. A table without a single keyed entry counts as a failed read, so an empty or
    /// truncated file never replaces a working table. Never throws.
    /// </summary>
    public static bool TryParse(string? content, TextFormat format, out LocalizationText? result, string? lang_key) =>
        TryParse(content, format, out result, lang_key, out _);

    /// <summary>As <see cref="TryParse(string?, TextFormat, out LocalizationText?, string?)"/>, with what is wrong
    /// when it fails.</summary>
    public static bool TryParse(string? content, TextFormat format, out LocalizationText? result, string? lang_key, out string? problem)
    {
        result = null;
        problem = "the file is empty";
        if (string.IsNullOrEmpty(content)) return false;
        problem = "it is not a table of the expected format (" + format + ")";
        try
        {
            result = format switch
            {
                TextFormat.JsonSingleRoot or TextFormat.JsonSeveralRoot => ReadJson(content),
                TextFormat.XmlSingleRoot or TextFormat.XmlSeveralRoot => ReadXml(content),
                TextFormat.Obsolete => ReadCsv(content, lang_key),
                _ => null,
            };
        }
        catch (Exception e) when (e is JsonException or XmlException or InvalidOperationException or FormatException
                                      or ArgumentException or InvalidCastException or DecoderFallbackException)
        {
            result = null;
            problem = e.Message;
        }
        if (result == null) return false;
        if (!HasEntries(result))
        {
            result = null;
            problem = "it holds no keyed entries";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>
    /// One entry with a key is enough, and entries without keys may stay beside it. A table holding
    /// only {"text":"x"} fails.
    /// </summary>
    private static bool HasEntries(LocalizationText t)
    {
        if (t.data == null) return false;
        foreach (var e in t.data)
            if (e != null && !string.IsNullOrEmpty(e.key)) return true;
        return false;
    }

    private static LocalizationText? ReadJson(string content)
    {
        using var doc = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!root.TryGetProperty("data", out var array) || array.ValueKind != JsonValueKind.Array) return null;
        var list = new List<LocalTextData>(array.GetArrayLength());
        foreach (var item in array.EnumerateArray())
        {
            // One item that is not an object refuses the whole table, while a missing or
            // non-string member only becomes null: {"key":"a","text":5} gives key a with a null
            // text.
            if (item.ValueKind != JsonValueKind.Object) return null;
            list.Add(new LocalTextData(StringMember(item, "key"), StringMember(item, "text")));
        }
        return new LocalizationText { data = list.ToArray() };
    }

    private static string? StringMember(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static LocalizationText? ReadXml(string content)
    {
        // No DTDs, no external entities: a text file is data, never a reason to fetch or expand anything.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 1024,
            MaxCharactersInDocument = LoadableLangText.max_download_bytes,
            IgnoreComments = true,
        };
        using var text = new StringReader(content);
        using var reader = XmlReader.Create(text, settings);
        return ReadXml(reader);
    }

    // <LocalizationText><data><String key=".." text=".."/>...</data></LocalizationText>, read by hand so nothing is
    // made at run time: elements and attributes of other names (or in a namespace) are passed over, the last <data>
    // counts, and nothing but comments may follow the root.
    internal static LocalizationText? ReadXml(XmlReader reader)
    {
        if (reader.MoveToContent() != XmlNodeType.Element || !Named(reader, "LocalizationText")) return null;
        var table = new LocalizationText();
        if (reader.IsEmptyElement) return table;
        int depth = reader.Depth;
        reader.Read();
        while (reader.Depth > depth)
        {
            if (reader.NodeType != XmlNodeType.Element) reader.Read();
            else if (!Named(reader, "data")) reader.Skip();
            else table.data = ReadEntries(reader);
        }
        // Anything but comments and white space after the root makes the file broken.
        while (reader.Read()) { }
        return table;
    }

    private static LocalTextData[] ReadEntries(XmlReader reader)
    {
        var list = new List<LocalTextData>();
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return list.ToArray();
        }
        int depth = reader.Depth;
        reader.Read();
        while (reader.Depth > depth)
        {
            if (reader.NodeType == XmlNodeType.Element && Named(reader, "String"))
                list.Add(IsNil(reader) ? null! : new LocalTextData(reader.GetAttribute("key", ""), reader.GetAttribute("text", "")));
            if (reader.NodeType == XmlNodeType.Element) reader.Skip();
            else reader.Read();
        }
        // Past the closing </data>.
        reader.Read();
        return list.ToArray();
    }

    // xsi:nil marks an entry that is not there (readers of the table skip it).
    private static bool IsNil(XmlReader reader) =>
        reader.GetAttribute("nil", "http://www.w3.org/2001/XMLSchema-instance") is "true" or "1";

    private static bool Named(XmlReader reader, string name) => reader.LocalName == name && reader.NamespaceURI.Length == 0;

    private static LocalizationText? ReadCsv(string content, string? lang_key)
    {
        if (string.IsNullOrEmpty(lang_key)) return null;
        var rows = CSVReader.Read(content);
        if (rows.Count == 0) return null;
        var list = new List<LocalTextData>(rows.Count);
        foreach (var row in rows)
        {
            // Column names must match exactly, case included. A row too short to reach the
            // language column refuses the whole table: under Keys,English,German the row hi,Hello
            // passes for English but fails the read for German.
            if (!row.TryGetValue("Keys", out var key) || !row.TryGetValue(lang_key, out var text)) return null;
            list.Add(new LocalTextData(key?.ToString()?.Trim(), text?.ToString()?.Trim()));
        }
        return new LocalizationText { data = list.ToArray() };
    }
}

/// <summary>
/// Reads one CSV table (first line: column names). Cells are kept as text, so "007" stays "007"; a quoted cell may
/// hold commas, new lines and doubled quotes.
/// </summary>
public static class CSVReader
{
    /// <summary>The line breaks the reader accepts.</summary>
    public const string LINE_SPLIT_RE = @"\r\n|\n\r|\n|\r";
    /// <summary>A comma outside quotes.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";

    public static List<Dictionary<string, object>> Read(string? data)
    {
        var result = new List<Dictionary<string, object>>();
        if (string.IsNullOrEmpty(data)) return result;
        var lines = ReadRecords(data);
        // The first record holds the column names, so a table needs at least two records to give a
        // row.
        if (lines.Count < 2) return result;
        var header = lines[0];
        for (int i = 1; i < lines.Count; i++)
        {
            var fields = lines[i];
            // Skips blank lines, which arrive as records without fields, and rows whose first cell
            // is empty, whatever their other cells hold.
            if (fields.Count == 0 || fields[0].Length == 0) continue;
            var row = new Dictionary<string, object>(StringComparer.Ordinal);
            // Cells beyond the header are dropped, and columns beyond the row's last cell get no
            // entry at all, so readers must use TryGetValue.
            int n = Math.Min(header.Count, fields.Count);
            // Assignment by index lets a repeated column name pass; the last such cell wins.
            for (int j = 0; j < n; j++) row[header[j]] = fields[j];
            result.Add(row);
        }
        return result;
    }

    /// <summary>Splits the content into records of fields, honouring quotes across line breaks.</summary>
    private static List<List<string>> ReadRecords(string data)
    {
        var records = new List<List<string>>();
        var fields = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        // True once the record has had a quote, a comma or a character. It tells a line holding
        // only "" (one empty field) from a blank line (no fields).
        bool any = false;
        // Steps over a byte order mark, which would otherwise become part of the first column name
        // and make the lookup of Keys fail.
        int start = data.Length > 0 && data[0] == '\uFEFF' ? 1 : 0;
        for (int i = start; i < data.Length; i++)
        {
            char c = data[i];
            if (quoted)
            {
                if (c == '"')
                {
                    // A doubled quote inside quotes stands for one quote, and the extra step skips
                    // its second half: "a""b" becomes a"b. A single quote ends the quoted part,
                    // and text after it still joins the same cell.
                    if (i + 1 < data.Length && data[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else quoted = false;
                }
                else cell.Append(c);
                continue;
            }
            switch (c)
            {
                // A quote opens a quoted part only while the cell is empty; in 5"x the quote is
                // kept as an ordinary character.
                case '"' when cell.Length == 0:
                    quoted = true;
                    any = true;
                    break;
                case ',':
                    fields.Add(cell.ToString());
                    cell.Clear();
                    any = true;
                    break;
                case '\r':
                case '\n':
                    // \r\n and \n\r are one break.
                    if (i + 1 < data.Length && data[i + 1] != c && data[i + 1] is '\r' or '\n') i++;
                    EndRecord();
                    break;
                default:
                    cell.Append(c);
                    any = true;
                    break;
            }
        }
        // Closes a last record that has no line break after it. When the content does end in a
        // break this adds an empty record, which Read skips.
        EndRecord();
        return records;

        void EndRecord()
        {
            // The last field has no comma after it, so it is added here. Blank lines before the
            // first record leave nothing behind, so the header is the first line with content.
            if (any || cell.Length > 0)
            {
                fields.Add(cell.ToString());
                records.Add(fields);
            }
            else if (records.Count > 0) records.Add(new List<string>());
            // A new list, not Clear, because records now holds the old one.
            fields = new List<string>();
            cell.Clear();
            any = false;
        }
    }
}
