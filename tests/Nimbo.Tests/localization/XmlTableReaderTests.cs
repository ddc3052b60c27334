/*
 * Runs each sample document through XmlSerializer and through LocalizationText.ReadXml and
 * compares the outcomes as strings. Show turns a table into text, and both paths turn a parse
 * failure into "broken", so one assertion covers entries, refused roots and malformed input alike.
 * The expected value is computed from the serializer at run time, so a new sample needs only a
 * line in Files.
 */
using System.Xml;
using System.Xml.Serialization;
using Nimbo.Localization;

namespace Nimbo.Tests.Localization;

/// <summary>The XML table reader against the general-purpose serializer the tables were first read with: the same
/// entries for every file, and a refusal wherever it refused.</summary>
public class XmlTableReaderTests
{
    /// <summary>
    /// Shared by both paths, so a difference can come only from the code that reads the entries.
    /// Comments are dropped before either sees them.
    /// </summary>
    private static readonly XmlReaderSettings settings = new() { DtdProcessing = DtdProcessing.Prohibit, IgnoreComments = true };

    /// <summary>
    /// Besides plain tables, the samples hold foreign namespaces, repeated and nested data
    /// elements, names in the wrong case, unclosed tags, content after the root and input that is
    /// not XML. Each string is a test case of its own.
    /// </summary>
    public static TheoryData<string> Files() => new()
    {
        "<LocalizationText><data><String key=\"a\" text=\"b\"/><String key=\"c\" text=\"d &amp; e\"></String></data></LocalizationText>",
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LocalizationText xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n  <data>\n    <String key=\"a\" text=\"b\" />\n  </data>\n</LocalizationText>",
        "<LocalizationText />", "<LocalizationText><data /></LocalizationText>", "<Other/>",
        "<LocalizationText xmlns=\"urn:x\"><data><String key=\"a\"/></data></LocalizationText>",
        "<LocalizationText><data><String key=\"a\"/></data><data><String key=\"z\"/></data></LocalizationText>",
        "<LocalizationText><other><String key=\"q\"/></other><data><x/><String key=\"a\"><inner/>txt</String><!-- c --><String text=\"only\"/></data></LocalizationText>",
        "<LocalizationText><data><String key=\"a\" text=\"b\"/></data></LocalizationText><junk/>",
        "<LocalizationText><data><String key=\"a\" text=\"b\"/></data>",
        "<LocalizationText><data><String key=\"a\" text=\"b\"/><data></LocalizationText>",
        "<LocalizationText><data><String key=\"a\" text=\"b\"/><String key=\"a\" text=\"c\" p:key=\"x\" xmlns:p=\"urn:p\"/></data></LocalizationText>",
        "<LocalizationText><data><string key=\"a\"/></data></LocalizationText>",
        "<LocalizationText>text<data><String key=\"a\"/></data></LocalizationText>",
        "<LocalizationText><data><data><String key=\"n\"/></data><String key=\"a\"/></data></LocalizationText>",
        "<LocalizationText><data><String key=\"a\" text=\"line&#10;two\"/></data></LocalizationText>",
        "<LocalizationText><data><String key=\"\" text=\"\"/></data></LocalizationText>",
        "  \n<LocalizationText><data><String key=\"a\"/></data></LocalizationText>",
        "<LocalizationText><data><String><key>a</key></String></data></LocalizationText>",
        "<x:LocalizationText xmlns:x=\"urn:x\"/>",
        "", "<", "not xml",
        "<LocalizationText><data><String key=\"a\" text=\"b\" xsi:nil=\"true\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"/></data></LocalizationText>",
        "<LocalizationText><data xsi:nil=\"true\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"/></LocalizationText>",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_what_the_serializer_read(string xml) => Assert.Equal(BySerializer(xml), ByReader(xml));

    /// <summary>
    /// Keeps a missing attribute apart from an empty one: a key "a" without text shows as
    /// "a=&lt;null&gt;", while two empty attributes show as "=". A table without entries gives an
    /// empty string, which differs from "not a table".
    /// </summary>
    private static string Show(LocalizationText? t) =>
        t == null ? "not a table" : string.Join("|", t.data.Select(d => d == null ? "nil" : (d.key ?? "<null>") + "=" + (d.text ?? "<null>")));

    private static string BySerializer(string xml)
    {
        try
        {
        using var r = XmlReader.Create(new StringReader(xml), settings);
        var s = new XmlSerializer(typeof(LocalizationText));
        // CanDeserialize looks at the root element first, so a wrong root such as Other counts as
        // "not a table" and not as an error.
        return s.CanDeserialize(r) ? Show(s.Deserialize(r) as LocalizationText) : Show(null);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
        // Deserialize wraps a parse error in InvalidOperationException, while CanDeserialize lets
        // the XmlException through, so both types mean the same here.
        return "broken";
        }
    }

    private static string ByReader(string xml)
    {
        try
        {
        using var r = XmlReader.Create(new StringReader(xml), settings);
        // ReadXml gets a reader that has not moved yet and must find the root itself; null is its
        // way to refuse one.
        return Show(LocalizationText.ReadXml(r));
        }
        catch (XmlException)
        {
        // Only XmlException is accepted: any other exception type from ReadXml fails the test.
        return "broken";
        }
    }
}
